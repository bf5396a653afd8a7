namespace Zub.Game;

/// <summary>Touch handler of map edit: taps select, one finger orbits, two fingers zoom and pan.</summary>
public class EditModeHandler : InputHandler
{
    public readonly EditModeController editController;

    public EditModeHandler(EditModeController controller) { editController = controller; }
}
