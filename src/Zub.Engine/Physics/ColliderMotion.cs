namespace Zub.Engine;

/// <summary>How a collider moves: static ones are expected to stay put, kinematic ones are moved by code each frame and touch triggers.</summary>
public enum ColliderMotion
{
    Static = 0,
    Kinematic = 1,
}
