using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zub.Engine;

/// <summary>An upright capsule collider: <see cref="UprightCollider.height"/> is end to end, including the round caps.</summary>
public sealed class CapsuleCollider : UprightCollider
{
    internal override object? ShapeIdentity => (typeof(CapsuleCollider), radius, height, center);

    protected override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        float radius = ScaledRadius(scale);
        return new RigidBodyShape[] { new CapsuleShape(radius, Math.Max(0f, ScaledHeight(scale) - 2 * radius)) };
    }
}
