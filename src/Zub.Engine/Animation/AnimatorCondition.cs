namespace Zub.Engine;

/// <summary>A flag that must hold the given value for a transition to fire.</summary>
public readonly record struct AnimatorCondition(string parameter, bool value);
