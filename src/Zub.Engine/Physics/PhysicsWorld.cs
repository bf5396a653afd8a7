using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zub.Engine;

/// <summary>
/// The colliders of one <see cref="World"/> in the physics library's dynamic tree, and what the
/// fixed step does with them: bring moved colliders to their transforms, then report trigger
/// overlaps and character-controller contacts as they begin, continue and end. Queries (rays,
/// sweeps, overlaps) filter by layer mask. Bodies are never simulated; everything that moves is
/// moved by code. Main thread only.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Smallest extent of a shape, in units: the library refuses empty shapes.</summary>
    public const float MinExtent = 1e-4f;

    /// <summary>A tiny sphere standing for a point in distance tests.</summary>
    internal static readonly SphereShape Probe = new(MinExtent);

    private readonly Jitter2.World jitter = new();
    // In the order they joined; a map's thousands leave in one clear, each in constant time.
    private readonly SlotList<Collider> colliders = new();
    private readonly List<IDynamicTreeProxy> found = new();
    private readonly Dictionary<ShapeShare.Key, ShapeShare> shares = new();
    private Dictionary<(Collider trigger, Collider other), bool> triggerPairs = new();
    private Dictionary<(Collider trigger, Collider other), bool> nextPairs = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Dictionary<(int version, Vector3 scale, Vector3 centre), TriangleMesh>> triangleMeshes = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, MeshSolid> meshSolids = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Dictionary<(int version, Vector3 scale, Vector3 centre), PointCloudShape>> hullShapes = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Dictionary<(int version, Vector3 scale, Vector3 centre), PointCloudShape[]>> partShapes = new();

    /// <summary>Acceleration of falling bodies, units per second squared.</summary>
    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The current world's physics, made on first use.</summary>
    public static PhysicsWorld Current => World.Current.Services.Get<PhysicsWorld>();

    /// <summary>The current world's physics if anything made it, without making it.</summary>
    public static PhysicsWorld? Existing => World.Current.Services.TryGet<PhysicsWorld>(out var p) ? p : null;

    public int ColliderCount => colliders.Count;

    /// <summary>Shapes of colliders in the tree (a pile of copies counts once).</summary>
    internal int ColliderShapeCount => jitter.DynamicTree.Proxies.Count;

    public PhysicsWorld()
    {
        // Nothing here is simulated and every query walks the tree itself, so the library's list of
        // overlapping pairs is never read; keeping it costs a hash insert per overlap whenever a body
        // is added or moves, which made building a crowded map grow faster than its size.
        jitter.DynamicTree.Filter = static (_, _) => false;
    }

    internal void Add(Collider c)
    {
        if (!colliders.Add(c)) return;
        var body = jitter.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.AffectedByGravity = false;
        c.Attach(this, body);
    }

    /// <summary>
    /// The triangles of a mesh at a scale, made once per mesh version: a map places the same few meshes
    /// thousands of times. The library's triangle meshes are read-only once made, so bodies share them.
    /// </summary>
    internal TriangleMesh SharedTriangles(Mesh mesh, Vector3 scale, Vector3 centre, Func<Mesh, Vector3, Vector3, TriangleMesh> make)
        => Shared(triangleMeshes, mesh, scale, centre, () => make(mesh, scale, centre));

    /// <summary>What a mesh makes at a scale and centre, from the table of its current version; made on first use.</summary>
    private static T Shared<T>(System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Dictionary<(int version, Vector3 scale, Vector3 centre), T>> table,
        Mesh mesh, Vector3 scale, Vector3 centre, Func<T> make)
    {
        var byPose = table.GetOrCreateValue(mesh);
        var key = (mesh.version, scale, centre);
        if (byPose.TryGetValue(key, out var made)) return made;
        // Older versions of this mesh are never asked for again.
        if (byPose.Count > 0 && byPose.Keys.Any(k => k.version != mesh.version)) byPose.Clear();
        made = make();
        byPose[key] = made;
        return made;
    }

    /// <summary>What solid a mesh is (see <see cref="MeshSolid"/>), worked out once per mesh version.</summary>
    internal MeshSolid SolidOf(Mesh mesh)
    {
        if (meshSolids.TryGetValue(mesh, out var known) && known.version == mesh.version) return known;
        var solid = MeshSolid.Of(mesh);
        meshSolids.AddOrUpdate(mesh, solid);
        return solid;
    }

    /// <summary>
    /// A convex mesh's hull at a scale, made once per mesh version; each collider takes a copy, which
    /// shares the corners and the worked-out mass of this one.
    /// </summary>
    internal PointCloudShape SharedHull(Mesh mesh, Vector3 scale, Vector3 centre, Func<PointCloudShape> make) =>
        Shared(hullShapes, mesh, scale, centre, make);

    /// <summary>The collider holding the shapes for this shape and pose, or null.</summary>
    internal Collider? ShapeHolder(ShapeShare.Key key) => shares.TryGetValue(key, out var s) ? s.holder : null;

    /// <summary>Enters a collider as the holder of a new pile (no holder given) or as a sharer of one.</summary>
    internal void JoinShare(Collider c, ShapeShare.Key key, Collider? holder)
    {
        if (holder == null)
        {
            var pile = new ShapeShare(key, c);
            shares[key] = pile;
            c.share = pile;
            return;
        }
        var existing = shares[key];
        existing.sharers.Add(c);
        c.share = existing;
        c.sharedFrom = holder;
    }

    /// <summary>Takes a collider out of its pile; a holder leaving hands the shapes to the last sharer.</summary>
    internal void LeaveShare(Collider c)
    {
        var pile = c.share;
        if (pile == null) return;
        c.share = null;
        c.sharedFrom = null;
        if (pile.holder != c)
        {
            // Piles are emptied from either end as often as not.
            int at = pile.sharers.Count - 1;
            if (at >= 0 && pile.sharers[at] == c) pile.sharers.RemoveAt(at);
            else pile.sharers.Remove(c);
            return;
        }
        if (pile.sharers.Count == 0)
        {
            shares.Remove(pile.key);
            return;
        }
        var next = pile.sharers[^1];
        pile.sharers.RemoveAt(pile.sharers.Count - 1);
        pile.holder = next;
        next.TakeOverShapes();
        foreach (var s in pile.sharers) s.sharedFrom = next;
    }

    /// <summary>The convex pieces of a mesh at a scale, made once per mesh version, as <see cref="SharedHull"/> is.</summary>
    internal PointCloudShape[] SharedParts(Mesh mesh, Vector3 scale, Vector3 centre, Func<PointCloudShape[]> make) =>
        Shared(partShapes, mesh, scale, centre, make);

    internal void Remove(Collider c)
    {
        if (!colliders.Remove(c)) return;
        if (c.body != null) jitter.Remove(c.body);
        c.Detach();
        DropPairs(c);
    }

    // ---- the fixed step ----

    /// <summary>One fixed step: transforms, trigger overlaps, controller contacts.</summary>
    public void Step(float dt)
    {
        SyncTransforms();
        UpdateTriggers();
        foreach (var c in colliders.Snapshot())
            if (c is CharacterController cc && colliders.Contains(cc)) cc.ReportContacts();
    }

    /// <summary>Brings every collider whose transform changed to its new pose.</summary>
    public void SyncTransforms()
    {
        foreach (var c in colliders.Snapshot())
        {
            if (!colliders.Contains(c)) continue;
            if (c is MeshCollider mc && mc.MeshChanged) mc.sharedMesh = mc.sharedMesh;
            else c.Sync();
        }
    }

    private void UpdateTriggers()
    {
        nextPairs.Clear();
        foreach (var mover in colliders.Snapshot())
        {
            if (mover.isTrigger || mover.motion != ColliderMotion.Kinematic || mover.body == null) continue;
            var box = mover.bounds;
            Query(box.min, box.max);
            foreach (var proxy in found)
            {
                if (ColliderOf(proxy) is not { isTrigger: true } trigger || trigger == mover) continue;
                if (nextPairs.ContainsKey((trigger, mover))) continue;
                if (!Overlaps(mover, (RigidBodyShape)proxy)) continue;
                // Every trigger of a pile is entered on its own.
                foreach (var each in trigger.WithSharers()) nextPairs[(each, mover)] = true;
            }
        }
        foreach (var pair in nextPairs.Keys)
        {
            bool stay = triggerPairs.Remove(pair);
            if (stay) TriggerEvent(pair, static (h, o) => h.OnTriggerStay(o));
            else TriggerEvent(pair, static (h, o) => h.OnTriggerEnter(o));
        }
        foreach (var gone in triggerPairs.Keys) TriggerEvent(gone, static (h, o) => h.OnTriggerExit(o));
        (triggerPairs, nextPairs) = (nextPairs, triggerPairs);
        nextPairs.Clear();
    }

    private static void TriggerEvent((Collider trigger, Collider other) pair, Action<ITriggerHandler, Collider> call)
    {
        Notify<ITriggerHandler>(pair.trigger, h => call(h, pair.other));
        Notify<ITriggerHandler>(pair.other, h => call(h, pair.trigger));
    }

    /// <summary>Calls the handlers on a collider's object; one failing handler does not stop the others.</summary>
    internal static void Notify<T>(Collider c, Action<T> call) where T : class
    {
        if (c.IsDestroyed) return;
        foreach (var h in c.gameObject.GetComponents<T>())
        {
            if (h is Component { isActiveAndEnabled: false }) continue;
            try { call(h); }
            catch (Exception e) { EngineLog.Exception($"physics callback {typeof(T).Name} on '{c.gameObject.name}'", e); }
        }
    }

    private void DropPairs(Collider c)
    {
        var stale = triggerPairs.Keys.Where(p => p.trigger == c || p.other == c).ToList();
        foreach (var p in stale) triggerPairs.Remove(p);
    }

    private static bool Overlaps(Collider a, RigidBodyShape b)
    {
        var bb = b.RigidBody;
        foreach (var s in a.Shapes)
        {
            var sa = s;
            if (NarrowPhase.Overlap(sa, b, sa.RigidBody.Orientation, bb.Orientation, sa.RigidBody.Position, bb.Position)) return true;
        }
        return false;
    }

    // ---- queries ----

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: Collider c } ? c : null;

    private static bool Accepts(IDynamicTreeProxy proxy, int layerMask, QueryTriggerInteraction triggers, Collider? ignore)
    {
        var c = ColliderOf(proxy);
        if (c == null || c == ignore || c.IsDestroyed) return false;
        if (c.isTrigger && triggers == QueryTriggerInteraction.Ignore) return false;
        return (layerMask & (1 << c.gameObject.layer)) != 0;
    }

    private void Query(Vector3 min, Vector3 max)
    {
        found.Clear();
        var box = new JBoundingBox(min.ToJ(), max.ToJ());
        jitter.DynamicTree.Query(found, in box);
    }

    /// <summary>The nearest hit of a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Collider? ignore = null)
    {
        hit = default;
        if (direction.LengthSquared() == 0) return false;
        var dir = Vector3.Normalize(direction);
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        bool ok = jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, p => Accepts(p, layerMask, triggers, ignore),
            static r => r.Entity is not { } e || ColliderOf(e) is not { } c || c.StopsRayFrom(r.Normal),
            out var proxy, out var normal, out float lambda);
        if (!ok || ColliderOf(proxy!) is not { } c) return false;
        hit = new RaycastHit(c, origin + dir * lambda, normal.ToN(), lambda);
        return true;
    }

    /// <summary>The first hit of a sphere swept along a direction; the normal faces back towards the sphere.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        if (direction.LengthSquared() == 0) return false;
        var dir = Vector3.Normalize(direction);
        var p = origin.ToJ();
        var d = dir.ToJ();
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        bool ok = jitter.DynamicTree.SweepCastSphere(Math.Max(MinExtent, radius), p, d, max, pr => Accepts(pr, layerMask, triggers, null), null,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        if (!ok || ColliderOf(proxy!) is not { } c) return false;
        hit = new RaycastHit(c, pointB.ToN(), -normal.ToN(), lambda);
        return true;
    }

    /// <summary>Every collider touching a sphere, each once, in the tree's order.</summary>
    public List<Collider> OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var result = new List<Collider>();
        var sphere = new SphereShape(Math.Max(MinExtent, radius));
        Query(position - new Vector3(radius), position + new Vector3(radius));
        var q = JQuaternion.Identity;
        var p = position.ToJ();
        var seen = new HashSet<Collider>();
        foreach (var proxy in found)
        {
            if (!Accepts(proxy, layerMask, triggers, null)) continue;
            var shape = (RigidBodyShape)proxy;
            var c = ColliderOf(proxy)!;
            if (seen.Contains(c)) continue;
            var b = shape.RigidBody;
            if (!NarrowPhase.Overlap(sphere, shape, q, b.Orientation, p, b.Position)) continue;
            seen.Add(c);
            result.AddRange(c.WithSharers());
        }
        return result;
    }

    /// <summary>Sweeps a capsule for a controller's move, skipping the controller itself.</summary>
    internal bool SweepCapsule(float radius, float halfLength, Vector3 position, Vector3 dir, float distance, int layerMask, Collider self,
        out Collider? hitCollider, out Vector3 point, out Vector3 normal, out float lambda)
    {
        var q = JQuaternion.Identity;
        var p = position.ToJ();
        var d = dir.ToJ();
        bool ok = jitter.DynamicTree.SweepCastCapsule(radius, halfLength, q, p, d, distance,
            pr => Accepts(pr, layerMask, QueryTriggerInteraction.Ignore, self),
            // A surface merely grazed (the floor under a sideways move) does not block the move.
            result => JVector.Dot(result.Normal, d) > 1e-3f,
            out var proxy, out _, out var pointB, out var n, out lambda);
        hitCollider = ok ? ColliderOf(proxy!) : null;
        point = pointB.ToN();
        normal = -n.ToN();
        return ok && hitCollider != null;
    }

    /// <summary>Pushes a capsule out of whatever solid it sinks into; the total push.</summary>
    internal Vector3 Depenetrate(CapsuleShape capsule, Vector3 position, int layerMask, Collider self)
    {
        var push = Vector3.Zero;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            var at = position + push;
            float reach = capsule.Radius + capsule.Length * 0.5f;
            Query(at - new Vector3(capsule.Radius, reach, capsule.Radius), at + new Vector3(capsule.Radius, reach, capsule.Radius));
            bool moved = false;
            var q = JQuaternion.Identity;
            foreach (var proxy in found.ToArray())
            {
                if (!Accepts(proxy, layerMask, QueryTriggerInteraction.Ignore, self)) continue;
                var shape = (RigidBodyShape)proxy;
                var b = shape.RigidBody;
                var p = (position + push).ToJ();
                if (!NarrowPhase.Collision(capsule, shape, q, b.Orientation, p, b.Position, out _, out _, out var n, out float depth)) continue;
                if (depth <= 0) continue;
                push -= n.ToN() * (depth + 1e-4f);
                moved = true;
            }
            if (!moved) break;
        }
        return push;
    }
}
