using System.Numerics;

namespace Zub.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in one frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, float deltaTime = 0f, int tapCount = 1);
