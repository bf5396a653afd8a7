namespace Zub.Game;

/// <summary>The spawn points: they turn only about Y.</summary>
public sealed class SpawnPointTransformBehavior : YOnlyTransformBehavior
{
}
