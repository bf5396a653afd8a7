namespace Zub.Game;

/// <summary>The editor mannequin (item 1025): it turns only about Y.</summary>
public sealed class NudeModelTransformBehavior : YOnlyTransformBehavior
{
}
