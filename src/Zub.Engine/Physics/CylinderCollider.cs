/*
 * Supplies one cylinder shape at the object's scale, and the identity by which equal static
 * cylinders share it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zub.Engine;

/// <summary>An upright cylinder collider.</summary>
public sealed class CylinderCollider : UprightCollider
{
    /// <summary>
    /// Unscaled sizes suffice here, because the share key also holds the world matrix, which
    /// carries scale.
    /// </summary>
    internal override object? ShapeIdentity => (typeof(CylinderCollider), radius, height, center);

    protected override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        return new RigidBodyShape[] { new CylinderShape(ScaledHeight(scale), ScaledRadius(scale)) };
    }
}
