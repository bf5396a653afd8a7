namespace Zub.Engine;

/// <summary>Whether a ray, sweep or overlap query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    Ignore = 0,
    Collide = 1,
}
