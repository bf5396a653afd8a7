namespace Zub.Game;

/// <summary>The local player's fly speed, set by the play HUD's hold-to-fly buttons; the player controller registers it.</summary>
public interface IFlyControl
{
    /// <summary>Vertical fly speed in units per second (0 stops).</summary>
    void SetFlySpeed(float speed);
}
