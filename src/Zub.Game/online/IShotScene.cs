namespace Zub.Game;

/// <summary>
/// The scene's parts that pictures hide or move: the ground (out of resource-edit pictures) and the
/// trap boxes (hidden in map-edit pictures). Without a registration, the stage's ground and no traps;
/// the trap props register it.
/// </summary>
public interface IShotScene
{
    Zub.Engine.GameObject? Ground { get; }
    IEnumerable<Zub.Engine.GameObject> TrapBoxes { get; }
}
