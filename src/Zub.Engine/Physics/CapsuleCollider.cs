using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zub.Engine;

/// <summary>An upright capsule collider: <see cref="height"/> is end to end, including the round caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float r = 0.5f;
    private float h = 2f;

    public float radius { get => r; set { r = value; MarkDirty(); } }
    public float height { get => h; set { h = value; MarkDirty(); } }

    protected override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        float radius = Math.Max(PhysicsWorld.MinExtent, r * Math.Max(scale.X, scale.Z));
        float length = Math.Max(0f, h * scale.Y - 2 * radius);
        yield return new CapsuleShape(radius, length);
    }
}
