using Zub.Engine;

namespace Zub.Game;

/// <summary>The play HUD's hold-to-fly buttons, told apart by their object's name.</summary>
public sealed class ButtonPress : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Fly speeds of the local player: up, down and stopped.</summary>
    public const float Up = 5f, down = -5f, stop = 0f;

    public void OnPointerDown(PointerEventData e)
    {
        if (name == "FlyHighButton") Seams.Get<IFlyControl>()?.SetFlySpeed(Up);
        else if (name == "FlyDownButton") Seams.Get<IFlyControl>()?.SetFlySpeed(down);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (name is "FlyHighButton" or "FlyDownButton") Seams.Get<IFlyControl>()?.SetFlySpeed(stop);
    }
}
