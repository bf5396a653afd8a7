namespace Zub.Engine;

/// <summary>A named mark in a clip; the animator reports it when its state's time passes it.</summary>
public readonly record struct AnimationEvent(float time, string name);
