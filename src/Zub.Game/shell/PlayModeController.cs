namespace Zub.Game;

/// <summary>Test play from the editor; base of guest play and portal play.</summary>
public class PlayModeController : ModeController
{
    /// <summary>Delay before the player is shown after a play mode starts, in seconds.</summary>
    public float activateTime = 2f;

    /// <summary>View turning speed, degrees per pixel per second.</summary>
    public float camRotSpeed;

    /// <summary>A fresh handler on each switch, so per-finger state never outlives the mode.</summary>
    public override InputHandler GetHandler() => new PlayModeHandler(this);
}
