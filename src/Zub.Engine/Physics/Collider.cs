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
/// Static solids of the same shape at the same pose on the same layer (props pasted in place) share
/// one set of shapes in the tree: the physics library's tree degrades to a list for boxes that
/// coincide, so a pile of copies would cost the square of its size to build and to query. What stands
/// there blocks, carries and is found the same: a ray or sweep reports the pile's first collider, an
/// overlap and a trigger report every collider of the pile.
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
    private ColliderMotion motionType = ColliderMotion.Static;
    /// <summary>The collider whose shapes stand for this one's, while it shares them.</summary>
    internal Collider? sharedFrom;
    /// <summary>The pile this collider is in (as the holder of the shapes or a sharer), or null.</summary>
    internal ShapeShare? share;

    /// <summary>Reports overlaps instead of blocking.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            // Triggers share only with triggers.
            if (share != null) MarkDirty();
        }
    }

    /// <summary>Static colliders stay put; kinematic ones are moved by code and set off triggers.</summary>
    public ColliderMotion motion
    {
        get => motionType;
        set
        {
            if (motionType == value) return;
            motionType = value;
            if (share != null) MarkDirty();
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 center { get => centre; set { centre = value; MarkDirty(); } }

    /// <summary>The world-space box around the volume, as of the last sync.</summary>
    public Bounds bounds
    {
        get
        {
            var shapes = Shapes;
            if (shapes.Count == 0) return new Bounds(transform.TransformPoint(center), Vector3.Zero);
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox, out box);
            return Bounds.FromMinMax(box.Min.ToN(), box.Max.ToN());
        }
    }

    internal IReadOnlyList<RigidBodyShape> Shapes =>
        sharedFrom is { body: { } held } ? held.Shapes : body != null ? body.Shapes : Array.Empty<RigidBodyShape>();

    /// <summary>
    /// What makes two colliders' shapes the same at the same world scale (kind, sizes, centre); null
    /// for colliders that never share.
    /// </summary>
    internal virtual object? ShapeIdentity => null;

    /// <summary>This collider now stands on a holder's shapes, made from what it would make itself.</summary>
    private protected virtual void SharesShapes() { }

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
        owner?.LeaveShare(this);
        owner = null;
        body = null;
    }

    /// <summary>Brings the body to the transform's pose; true when it moved.</summary>
    internal bool Sync(bool force = false)
    {
        if (body == null || owner == null) return false;
        var m = transform.localToWorldMatrix;
        bool relayered = share != null && share.key.layer != gameObject.layer;
        if (!force && !shapesDirty && !relayered && m == syncedMatrix) return false;
        syncedMatrix = m;
        var scale = Vector3.Abs(transform.lossyScale);
        bool rebuild = shapesDirty || scale != builtScale || sharedFrom != null;
        owner.LeaveShare(this);
        var key = ShareKey(m);
        if (key is { } k && owner.ShapeHolder(k) is { } holder)
        {
            // The same solid stands here already: this one is found through its shapes.
            if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
            Pose();
            shapesDirty = false;
            builtScale = scale;
            SharesShapes();
            owner.JoinShare(this, k, holder);
            return true;
        }
        // Posed first and shaped after, so new shapes enter the tree where they belong instead of
        // at the old pose and then being moved (a tree update per shape).
        if (rebuild) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        Pose();
        if (rebuild) MakeShapes(scale);
        if (key is { } own) owner.JoinShare(this, own, null);
        return true;
    }

    private void Pose()
    {
        body!.Orientation = transform.rotation.ToJ();
        body.Position = transform.TransformPoint(center).ToJ();
    }

    private void MakeShapes(Vector3 scale)
    {
        shapesDirty = false;
        builtScale = scale;
        // Most colliders hand back an array already; copying it would be garbage per body.
        var made = BuildShapes(scale);
        if (made is not ICollection<RigidBodyShape> counted) counted = made.ToList();
        if (counted.Count > 0) body!.AddShapes(counted, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>A sharer whose holder left takes over: it makes its own shapes where it stands.</summary>
    internal void TakeOverShapes()
    {
        sharedFrom = null;
        if (body == null) return;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        Pose();
        MakeShapes(Vector3.Abs(transform.lossyScale));
    }

    /// <summary>This collider and, when it holds a pile's shapes, every collider sharing them.</summary>
    internal IEnumerable<Collider> WithSharers()
    {
        yield return this;
        if (share is { } pile && pile.holder == this)
            foreach (var s in pile.sharers) yield return s;
    }

    private ShapeShare.Key? ShareKey(Matrix4x4 world)
    {
        if (motionType != ColliderMotion.Static || ShapeIdentity is not { } identity) return null;
        return new ShapeShare.Key(identity, Snapped(world), gameObject.layer, trigger);
    }

    /// <summary>Grid of the shared poses: a millimetre of place, and about a tenth of a degree of turn (or a thousandth of scale).</summary>
    internal const float SharePlaceStep = 1e-3f, ShareTurnStep = 2e-3f;

    // Props pasted almost in place (a copy nudged by a hair) stand for each other as exact copies do:
    // a pile of them would otherwise fill one spot of the tree with overlapping shapes.
    private static Matrix4x4 Snapped(Matrix4x4 m)
    {
        static float S(float v, float step) => MathF.Round(v / step) * step;
        return new Matrix4x4(
            S(m.M11, ShareTurnStep), S(m.M12, ShareTurnStep), S(m.M13, ShareTurnStep), m.M14,
            S(m.M21, ShareTurnStep), S(m.M22, ShareTurnStep), S(m.M23, ShareTurnStep), m.M24,
            S(m.M31, ShareTurnStep), S(m.M32, ShareTurnStep), S(m.M33, ShareTurnStep), m.M34,
            S(m.M41, SharePlaceStep), S(m.M42, SharePlaceStep), S(m.M43, SharePlaceStep), m.M44);
    }

    /// <summary>The point of the volume nearest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var shapes = Shapes;
        if (shapes.Count == 0) return transform.TransformPoint(center);
        var probe = PhysicsWorld.Probe;
        var q = JQuaternion.Identity;
        var p = point.ToJ();
        var best = point;
        float bestDistance = float.PositiveInfinity;
        foreach (var s in shapes)
        {
            var o = s.RigidBody.Orientation;
            var bp = s.RigidBody.Position;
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
        foreach (var s in Shapes)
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
