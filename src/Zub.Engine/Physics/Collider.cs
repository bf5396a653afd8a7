using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zub.Engine;

/// <summary>
/// A solid or trigger volume on a <see cref="GameObject"/>, registered with the world's
/// <see cref="PhysicsWorld"/> while enabled and active. It follows its transform: a changed pose is
/// picked up at the next physics step (or <see cref="Physics.SyncTransforms"/>), a changed scale or
/// size rebuilds its shapes. Queries filter by the object's layer.
/// </summary>
public abstract class Collider : Component
{
    private bool trigger;
    private Vector3 centre;
    private Matrix4x4 syncedMatrix;
    private Vector3 builtScale = new(float.NaN);
    private bool shapesDirty = true;
    internal RigidBody? body;
    internal PhysicsWorld? owner;

    /// <summary>Reports overlaps instead of blocking.</summary>
    public bool isTrigger { get => trigger; set => trigger = value; }

    /// <summary>Static colliders stay put; kinematic ones are moved by code and set off triggers.</summary>
    public ColliderMotion motion { get; set; } = ColliderMotion.Static;

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 center { get => centre; set { centre = value; MarkDirty(); } }

    /// <summary>The world-space box around the volume, as of the last sync.</summary>
    public Bounds bounds
    {
        get
        {
            if (body == null || body.Shapes.Count == 0) return new Bounds(transform.TransformPoint(center), Vector3.Zero);
            var box = body.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < body.Shapes.Count; i++) JBoundingBox.CreateMerged(box, body.Shapes[i].WorldBoundingBox, out box);
            return Bounds.FromMinMax(box.Min.ToN(), box.Max.ToN());
        }
    }

    internal IReadOnlyList<RigidBodyShape> Shapes => body != null ? body.Shapes : Array.Empty<RigidBodyShape>();

    /// <summary>Makes the shapes for a world scale (absolute, per axis), in the body's frame (centred on <see cref="center"/>).</summary>
    protected abstract IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale);

    /// <summary>Size or shape settings changed: the shapes are rebuilt at the next sync.</summary>
    protected void MarkDirty()
    {
        shapesDirty = true;
        if (owner != null) Sync(force: true);
    }

    protected internal override void OnEnable() => PhysicsWorld.Current.Add(this);
    protected internal override void OnDisable() => owner?.Remove(this);

    internal void Attach(PhysicsWorld world, RigidBody made)
    {
        owner = world;
        body = made;
        body.Tag = this;
        shapesDirty = true;
        Sync(force: true);
    }

    internal void Detach()
    {
        owner = null;
        body = null;
    }

    /// <summary>Brings the body to the transform's pose; true when it moved.</summary>
    internal bool Sync(bool force = false)
    {
        if (body == null) return false;
        var m = transform.localToWorldMatrix;
        if (!force && !shapesDirty && m == syncedMatrix) return false;
        syncedMatrix = m;
        var scale = Vector3.Abs(transform.lossyScale);
        bool rebuild = shapesDirty || scale != builtScale;
        // Posed first and shaped after, so new shapes enter the tree where they belong instead of
        // at the old pose and then being moved (a tree update per shape).
        if (rebuild) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        body.Orientation = transform.rotation.ToJ();
        body.Position = transform.TransformPoint(center).ToJ();
        if (rebuild)
        {
            shapesDirty = false;
            builtScale = scale;
            // Most colliders hand back an array already; copying it would be garbage per body.
            var made = BuildShapes(scale);
            if (made is not ICollection<RigidBodyShape> counted) counted = made.ToList();
            if (counted.Count > 0) body.AddShapes(counted, MassInertiaUpdateMode.Preserve);
        }
        return true;
    }

    /// <summary>The point of the volume nearest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (body == null || body.Shapes.Count == 0) return transform.TransformPoint(center);
        var probe = PhysicsWorld.Probe;
        var q = JQuaternion.Identity;
        var p = point.ToJ();
        var best = point;
        float bestDistance = float.PositiveInfinity;
        foreach (var s in body.Shapes)
        {
            var o = body.Orientation;
            var bp = body.Position;
            if (NarrowPhase.Overlap(probe, s, q, o, p, bp)) return point;
            if (!NarrowPhase.Distance(probe, s, q, o, p, bp, out _, out var pointB, out _, out float d)) continue;
            if (d < bestDistance) { bestDistance = d; best = pointB.ToN(); }
        }
        return best;
    }

    /// <summary>
    /// Whether a ray hit with this normal counts: a zero normal is a ray starting inside a shape,
    /// which stops it unless the collider is a hollow surface (see <see cref="MeshCollider"/>).
    /// </summary>
    internal virtual bool StopsRayFrom(JVector normal) => true;

    /// <summary>Distance from a point to the volume; 0 inside.</summary>
    public float DistanceTo(Vector3 point) => Vector3.Distance(point, ClosestPoint(point));

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (body == null) return false;
        var dir = Vector3.Normalize(ray.direction);
        float best = maxDistance;
        bool found = false;
        foreach (var s in body.Shapes)
        {
            var o = ray.origin.ToJ(); var d = dir.ToJ();
            if (!((IRayCastable)s).RayCast(o, d, out var n, out float lambda) || lambda > best || !StopsRayFrom(n)) continue;
            best = lambda;
            hit = new RaycastHit(this, ray.origin + dir * lambda, n.ToN(), lambda);
            found = true;
        }
        return found;
    }
}
