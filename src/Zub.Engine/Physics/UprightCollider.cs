using System.Numerics;

namespace Zub.Engine;

/// <summary>Base of the round colliders standing along the object's up axis: a radius and an end-to-end height.</summary>
public abstract class UprightCollider : Collider
{
    private float r = 0.5f;
    private float h = 2f;

    public float radius { get => r; set { r = value; MarkDirty(); } }
    public float height { get => h; set { h = value; MarkDirty(); } }

    /// <summary>The radius at a world scale: the wider of the two flat axes sizes it.</summary>
    protected float ScaledRadius(Vector3 scale) => Math.Max(PhysicsWorld.MinExtent, r * Math.Max(scale.X, scale.Z));

    protected float ScaledHeight(Vector3 scale) => Math.Max(PhysicsWorld.MinExtent, h * scale.Y);
}
