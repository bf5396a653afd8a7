/*
 * Describes a box to the physics engine as a single Jitter2 shape, built from the local size times
 * the scale passed in.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zub.Engine;

/// <summary>A box collider; <see cref="size"/> is in the object's local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 boxSize = Vector3.One;

    public Vector3 size { get => boxSize; set { boxSize = value; MarkDirty(); } }

    internal override object? ShapeIdentity => (typeof(BoxCollider), boxSize, center);

    protected override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        // The lower limit is applied per axis after scaling, so a small scale cannot take a side
        // below MinExtent.
        var s = Vector3.Max(boxSize * scale, new Vector3(PhysicsWorld.MinExtent));
        return new RigidBodyShape[] { new BoxShape(s.X, s.Y, s.Z) };
    }
}
