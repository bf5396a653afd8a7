using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zub.Engine;

/// <summary>
/// An upright capsule moved by code with sweep-and-slide: it stops at walls and slides along them,
/// climbs ledges up to <see cref="stepOffset"/>, walks up slopes up to <see cref="slopeLimit"/> and
/// slides down steeper ones, keeps <see cref="skinWidth"/> clear of what it touches and reports each
/// hit to the <see cref="IControllerHitHandler"/> components of its object. It is itself a kinematic
/// collider, so it sets off triggers and others' rays can find it.
/// </summary>
public sealed class CharacterController : UprightCollider
{
    private const int MaxSlides = 4;

    private readonly List<ControllerColliderHit> moveHits = new();
    private readonly Dictionary<Collider, ControllerColliderHit> touchedSinceStep = new();
    private Dictionary<Collider, ControllerColliderHit> contacts = new();
    private bool movedSinceStep;
    private float edgeLimit;

    public CharacterController() { motion = ColliderMotion.Kinematic; }

    /// <summary>Highest ledge climbed without jumping, in units.</summary>
    public float stepOffset { get; set; } = 0.3f;
    /// <summary>Steepest walkable slope, degrees from flat.</summary>
    public float slopeLimit { get; set; } = 45f;
    /// <summary>Gap kept to every surface, in units.</summary>
    public float skinWidth { get; set; } = 0.02f;
    /// <summary>Which layers block the capsule.</summary>
    public int collisionMask { get; set; } = LayerMask.Everything;

    /// <summary>Whether the last move ended standing on a walkable surface.</summary>
    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }
    /// <summary>The last move's displacement over the frame time, units per second.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Fired for each hit of a move, after the object's <see cref="IControllerHitHandler"/> components.</summary>
    public event Action<ControllerColliderHit>? Hit;

    protected override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        float radius = ScaledRadius(scale);
        return new RigidBodyShape[] { new CapsuleShape(radius, Math.Max(0f, ScaledHeight(scale) - 2 * radius)) };
    }

    /// <summary>Moves by <paramref name="motion"/> (units), sliding along what it meets; returns which sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = owner;
        if (world == null || !isActiveAndEnabled)
        {
            transform.position += motion;
            return CollisionFlags.None;
        }
        moveHits.Clear();
        var scale = Vector3.Abs(transform.lossyScale);
        float radius = ScaledRadius(scale), half = Math.Max(0f, ScaledHeight(scale) - 2 * radius) * 0.5f;
        var start = transform.TransformPoint(center);
        var shape = new CapsuleShape(radius, half * 2);
        var pos = start + world.Depenetrate(shape, start, collisionMask, this);
        bool wasGrounded = isGrounded;
        isGrounded = false;
        var flags = CollisionFlags.None;
        float cosSlope = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathUtil.Deg2Rad);

        var side = new Vector3(motion.X, 0, motion.Z);
        float up = Math.Max(motion.Y, 0f), down = Math.Max(-motion.Y, 0f);
        float step = side.LengthSquared() > 1e-12f && wasGrounded ? Math.Max(0f, stepOffset) : 0f;

        // Up: the rise of the move, plus the step height so that low ledges pass beneath.
        float climbed = 0f;
        if (up + step > 0f)
        {
            climbed = Sweep(world, ref pos, Vector3.UnitY, up + step, radius, half, out var hit);
            if (hit != null) { flags |= CollisionFlags.Above; Record(hit); }
        }
        float stepUndo = Math.Max(0f, climbed - up);

        flags |= Slide(world, ref pos, side, radius, half, cosSlope, vertical: false);

        // Down: the fall of the move and the step taken back; when neither, a probe keeps the grounded flag honest.
        float fall = down + stepUndo;
        // A ledge edge the rounded cap comes down on counts as ground when it lies within a step of where the feet were.
        edgeLimit = wasGrounded ? start.Y - half - radius + Math.Max(0f, stepOffset) + skinWidth : float.NegativeInfinity;
        if (fall > 0f) flags |= Slide(world, ref pos, -Vector3.UnitY * fall, radius, half, cosSlope, vertical: true);
        else if (world.SweepCapsule(radius, half, pos, -Vector3.UnitY, skinWidth * 2f, collisionMask, this, out var ground, out var point, out var normal, out _)
                 && normal.Y >= cosSlope)
        {
            isGrounded = true;
            flags |= CollisionFlags.Below;
            Record(new ControllerColliderHit(this, ground!, point, normal, -Vector3.UnitY, 0f));
        }

        transform.position += pos - start;
        Sync(force: true);
        velocity = GameTime.deltaTime > 0 ? (pos - start) / GameTime.deltaTime : Vector3.Zero;
        collisionFlags = flags;
        movedSinceStep = true;

        foreach (var hit in moveHits.ToArray())
        {
            touchedSinceStep[hit.collider] = hit;
            foreach (var handler in GetComponents<IControllerHitHandler>())
            {
                if (handler is Component { isActiveAndEnabled: false }) continue;
                try { handler.OnControllerColliderHit(hit); }
                catch (Exception e) { EngineLog.Exception($"controller hit handler on '{gameObject.name}'", e); }
            }
            try { Hit?.Invoke(hit); }
            catch (Exception e) { EngineLog.Exception($"controller hit listener on '{gameObject.name}'", e); }
        }
        return flags;
    }

    /// <summary>Puts the capsule somewhere at once, without sweeping (a teleport).</summary>
    public void Teleport(Vector3 position)
    {
        transform.position = position;
        Sync(force: true);
    }

    private void Record(ControllerColliderHit hit) => moveHits.Add(hit);

    private float Sweep(PhysicsWorld world, ref Vector3 pos, Vector3 dir, float distance, float radius, float half, out ControllerColliderHit? hit)
    {
        hit = null;
        if (!world.SweepCapsule(radius, half, pos, dir, distance + skinWidth, collisionMask, this, out var c, out var point, out var normal, out float lambda))
        {
            pos += dir * distance;
            return distance;
        }
        float moved = Math.Clamp(lambda - skinWidth, 0f, distance);
        pos += dir * moved;
        hit = new ControllerColliderHit(this, c!, point, normal, dir, distance);
        return moved;
    }

    private CollisionFlags Slide(PhysicsWorld world, ref Vector3 pos, Vector3 motion, float radius, float half, float cosSlope, bool vertical)
    {
        var flags = CollisionFlags.None;
        var remaining = motion;
        for (int i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-12f; i++)
        {
            float distance = remaining.Length();
            var dir = remaining / distance;
            float moved = Sweep(world, ref pos, dir, distance, radius, half, out var hit);
            if (hit == null) break;
            Record(hit);
            var n = hit.normal;
            if (n.LengthSquared() < 1e-8f) break; // started inside: nothing sensible to slide along
            var left = dir * (distance - moved);
            if (vertical)
            {
                if (n.Y >= cosSlope || (n.Y > 0.05f && hit.point.Y <= edgeLimit && FlatBehindEdge(world, hit, cosSlope)))
                {
                    isGrounded = true;
                    flags |= CollisionFlags.Below;
                    break;
                }
                flags |= CollisionFlags.Sides;
            }
            else if (n.Y < cosSlope)
            {
                // Too steep to walk: a wall, whatever the rounded cap makes of its edge.
                var flat = new Vector3(n.X, 0, n.Z);
                if (n.Y < -0.1f) flags |= CollisionFlags.Above;
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
                flags |= CollisionFlags.Sides;
            }
            remaining = left - n * Vector3.Dot(left, n);
        }
        return flags;
    }

    /// <summary>Whether the surface just beyond a touched edge is walkable: a ledge's top, not a steep face.</summary>
    private bool FlatBehindEdge(PhysicsWorld world, ControllerColliderHit hit, float cosSlope)
    {
        var inward = new Vector3(-hit.normal.X, 0, -hit.normal.Z);
        if (inward.LengthSquared() < 1e-8f) return true;
        var from = hit.point + Vector3.Normalize(inward) * 0.02f + new Vector3(0, 0.05f, 0);
        return world.Raycast(from, -Vector3.UnitY, out var below, 0.1f, collisionMask, QueryTriggerInteraction.Ignore, this)
               && below.normal.Y >= cosSlope;
    }

    /// <summary>Contacts begun, kept and ended since the last step, to both sides' handlers.</summary>
    internal void ReportContacts()
    {
        if (!movedSinceStep) return;
        movedSinceStep = false;
        var now = new Dictionary<Collider, ControllerColliderHit>(touchedSinceStep);
        touchedSinceStep.Clear();
        foreach (var (other, hit) in now)
        {
            bool stay = contacts.Remove(other);
            var mine = new Collision(other, hit.point, hit.normal);
            var theirs = new Collision(this, hit.point, -hit.normal);
            if (stay)
            {
                PhysicsWorld.Notify<ICollisionHandler>(this, x => x.OnCollisionStay(mine));
                PhysicsWorld.Notify<ICollisionHandler>(other, x => x.OnCollisionStay(theirs));
            }
            else
            {
                PhysicsWorld.Notify<ICollisionHandler>(this, x => x.OnCollisionEnter(mine));
                PhysicsWorld.Notify<ICollisionHandler>(other, x => x.OnCollisionEnter(theirs));
            }
        }
        foreach (var (other, hit) in contacts)
        {
            var mine = new Collision(other, hit.point, hit.normal);
            var theirs = new Collision(this, hit.point, -hit.normal);
            PhysicsWorld.Notify<ICollisionHandler>(this, x => x.OnCollisionExit(mine));
            PhysicsWorld.Notify<ICollisionHandler>(other, x => x.OnCollisionExit(theirs));
        }
        contacts = now;
    }
}
