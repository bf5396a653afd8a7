using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zub.Engine;

/// <summary>A sphere collider; the largest axis of the object's scale sizes it.</summary>
public sealed class SphereCollider : Collider
{
    private float r = 0.5f;

    public float radius { get => r; set { r = value; MarkDirty(); } }

    internal override object? ShapeIdentity => (typeof(SphereCollider), r, center);

    protected override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        return new RigidBodyShape[] { new SphereShape(Math.Max(PhysicsWorld.MinExtent, r * Math.Max(scale.X, Math.Max(scale.Y, scale.Z)))) };
    }
}
