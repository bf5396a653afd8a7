namespace Zub.Game;

/// <summary>Touch handler of pack mode: taps mark and unmark props; the camera moves as in map edit.</summary>
public class PackModeHandler : EditModeHandler
{
    public new readonly PackModeController controller;

    public PackModeHandler(PackModeController controller) : base(controller) { this.controller = controller; }
}
