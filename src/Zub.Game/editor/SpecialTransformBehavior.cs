namespace Zub.Game;

/// <summary>Scene objects that turn only about Y.</summary>
public sealed class SpecialTransformBehavior : YOnlyTransformBehavior
{
}
