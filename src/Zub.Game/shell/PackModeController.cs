namespace Zub.Game;

/// <summary>Pack mode: marks several top-level props and packs them into one group; keeps the game mode it was entered from.</summary>
public class PackModeController : EditModeController
{
    public override InputHandler GetHandler() => new PackModeHandler(this);

    public override void OnModeStart() { }

    public override void OnModeEnd()
    {
        if (GameController.inst != null) GameController.inst.specialMode = GameController.SpecialMode.None;
    }
}
