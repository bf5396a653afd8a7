using Zub.Engine;

namespace Zub.Game;

/// <summary>A fly button held down: its speed while pressed, stopped on release.</summary>
public sealed class FlyHoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public PlayerControl? player;
    public PlayerControl.FlyStatus speed = PlayerControl.FlyStatus.Up;

    public void OnPointerDown(PointerEventData e) => player?.FlySpeed(speed);
    public void OnPointerUp(PointerEventData e) => player?.FlySpeed(PlayerControl.FlyStatus.stop);
}
