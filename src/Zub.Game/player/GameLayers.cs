using Zub.Engine;

namespace Zub.Game;

/// <summary>The physics layers of play: placed props, the walk-in triggers of traps, the map's border walls and the local player.</summary>
public static class GameLayers
{
    public const string Props = "Props";
    public const string TouchEvent = "TouchEvent";
    public const string Airwall = "Airwall";
    public const string Player = "Player";

    public static int PropsLayer => ShotLayers.Get(Props);
    public static int TouchEventLayer => ShotLayers.Get(TouchEvent);
    public static int AirwallLayer => ShotLayers.Get(Airwall);
    public static int PlayerLayer => ShotLayers.Get(Player);

    public static int PropsMask => 1 << PropsLayer;

    /// <summary>What the player's capsule and the follow camera are stopped by: everything but the player and the walk-in triggers.</summary>
    public static int SolidMask => LayerMask.Everything & ~(1 << PlayerLayer) & ~(1 << TouchEventLayer);
}
