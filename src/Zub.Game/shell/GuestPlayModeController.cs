namespace Zub.Game;

/// <summary>Play as a guest: a published map, another player's map or an online room.</summary>
public class GuestPlayModeController : PlayModeController
{
}
