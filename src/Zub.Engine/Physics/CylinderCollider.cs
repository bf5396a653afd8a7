using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zub.Engine;

/// <summary>An upright cylinder collider.</summary>
public sealed class CylinderCollider : Collider
{
    private float r = 0.5f;
    private float h = 2f;

    public float radius { get => r; set { r = value; MarkDirty(); } }
    public float height { get => h; set { h = value; MarkDirty(); } }

    protected override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        float radius = Math.Max(PhysicsWorld.MinExtent, r * Math.Max(scale.X, scale.Z));
        yield return new CylinderShape(Math.Max(PhysicsWorld.MinExtent, h * scale.Y), radius);
    }
}
