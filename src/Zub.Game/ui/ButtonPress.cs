using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The play HUD's hold-to-fly buttons, told apart by their object's name: held, the play mode's
/// player flies up or down; released, it stops.
/// </summary>
public sealed class ButtonPress : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Fly speeds of the local player: up, down and stopped.</summary>
    public const float Up = (float)PlayerControl.FlyStatus.Up, down = (float)PlayerControl.FlyStatus.down, stop = (float)PlayerControl.FlyStatus.stop;

    private static PlayerControl? Player => GameController.inst?.PlayMode?.player as PlayerControl;

    public void OnPointerDown(PointerEventData e)
    {
        if (name == "FlyHighButton") Player?.FlySpeed(Up);
        else if (name == "FlyDownButton") Player?.FlySpeed(down);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (name is "FlyHighButton" or "FlyDownButton") Player?.FlySpeed(stop);
    }
}
