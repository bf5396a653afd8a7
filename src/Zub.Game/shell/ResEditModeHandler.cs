/*
 * Ties an input handler to one ResEditModeController, set at construction and read-only
 * afterwards.
 */
namespace Zub.Game;

/// <summary>Touch handler of resource edit.</summary>
public class ResEditModeHandler : InputHandler
{
    public readonly ResEditModeController controller;

    public ResEditModeHandler(ResEditModeController controller) { this.controller = controller; }
}
