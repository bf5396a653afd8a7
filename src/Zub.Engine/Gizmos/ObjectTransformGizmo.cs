/*
 * Lets a user move, turn or scale one object by pressing handles drawn over the scene. Pick scores
 * the handles against a screen point, BeginDrag stores the target's state, UpdateDrag hands each
 * new point to Apply, and EndDrag clears the drag and reports it. Apply works from the stored
 * starting values rather than from the previous frame, so errors do not add up and returning the
 * finger to its start undoes the change. Picking and drawing walk the same handle list with the
 * same sizes, so a change to one handle's geometry has to be made in both.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// A move, rotation or scale gizmo for one target object. Its handles are picked in screen space
/// (axis shafts and caps, plane squares, rings, the centre) and dragged by one finger; each drag
/// raises, in order, the before-begin event (whose handlers may still change the channel
/// permissions), the begin event, one update event per change, and the end event. Target, space and
/// permissions stay as they were while a drag runs. Disabling the gizmo ends a running drag.
/// Made by <see cref="GizmoEngine"/>.
/// </summary>
public sealed class ObjectTransformGizmo
{
    /// <summary>Screen distance in pixels within which a shaft, ring or cap is hit.</summary>
    public const float PickPixels = 9f;

    /// <summary>
    /// Indexed by axis number, so the order must stay X, Y, Z.
    /// </summary>
    private static readonly Color[] AxisColors = { new(0.92f, 0.22f, 0.2f), new(0.35f, 0.85f, 0.3f), new(0.25f, 0.5f, 1f) };
    private static readonly Color CentreColor = new(0.9f, 0.9f, 0.9f);
    private static readonly Color ActiveColor = new(1f, 0.85f, 0.1f);

    /// <summary>
    /// Looked up once, in BeginDrag, so a record registered during a drag counts from the next one.
    /// </summary>
    private readonly Dictionary<GameObject, GizmoObjectRestrictions> restrictions = new();
    /// <summary>
    /// Starts false: a new gizmo is neither drawn nor picked until Enabled is set.
    /// </summary>
    private bool enabled;
    private bool canAffectPosition = true, canAffectRotation = true, canAffectScale = true;

    // The drag's starting state.
    private Camera? dragCamera;
    /// <summary>
    /// BeginDrag fills these after the before-begin handlers have run; Apply and AxisAmount only
    /// read them.
    /// </summary>
    private Vector2 startScreen;
    private Vector3 startPosition, startOrigin, startAxis, startHit;
    private Quaternion startRotation;
    private Vector3 startLocalScale;
    /// <summary>
    /// Shaft length when the drag began. Keeping it fixed keeps the ratio of pixels to world units
    /// steady while the target moves nearer or farther.
    /// </summary>
    private float startLength;
    /// <summary>
    /// Decided once per drag. When false the drag still runs and raises its events, but the target
    /// stays as it is.
    /// </summary>
    private bool affectsTarget;

    internal ObjectTransformGizmo(GizmoEngine engine, GizmoKind kind)
    {
        Engine = engine;
        Kind = kind;
        // Scaling writes localScale, which acts along the target's own axes, so a scale gizmo is
        // local and SetTransformSpace refuses to change it.
        TransformSpace = kind == GizmoKind.Scale ? GizmoSpace.Local : GizmoSpace.Global;
    }

    public GizmoEngine Engine { get; }
    public GizmoKind Kind { get; }
    public bool IsScaleGizmo => Kind == GizmoKind.Scale;

    /// <summary>Raised before a drag starts; a handler may change the permissions for that drag.</summary>
    public event Action<ObjectTransformGizmo, int>? PreDragBeginAttempt;
    public event Action<ObjectTransformGizmo, int>? DragBegin;
    /// <summary>Raised after each change of the target in a drag, after its listener heard of it.</summary>
    public event Action<ObjectTransformGizmo, int>? DragUpdate;
    public event Action<ObjectTransformGizmo, int>? DragEnd;

    /// <summary>Only an enabled gizmo is drawn and dragged; disabling it ends its drag.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            // Ends the drag before the flag changes, so DragEnd handlers still see the gizmo
            // enabled.
            if (!value && IsDragging) EndDrag();
            enabled = value;
        }
    }

    public GameObject? TargetObject { get; private set; }
    public GizmoSpace TransformSpace { get; private set; }
    public bool IsDragging { get; private set; }
    /// <summary>The handle being dragged; <see cref="GizmoHandleId.None"/> between drags.</summary>
    public int DragHandleId { get; private set; } = GizmoHandleId.None;
    /// <summary>The handle under the pointer, drawn highlighted.</summary>
    public int HoverHandleId { get; internal set; } = GizmoHandleId.None;
    /// <summary>The finger that drags.</summary>
    internal int DragFinger { get; private set; } = -1;

    /// <summary>
    /// The three setters silently ignore writes while IsDragging is true. It is still false during
    /// PreDragBeginAttempt and already true during DragBegin, so only the first can change the
    /// coming drag.
    /// </summary>
    public bool CanAffectPosition { get => canAffectPosition; set { if (!IsDragging) canAffectPosition = value; } }
    public bool CanAffectRotation { get => canAffectRotation; set { if (!IsDragging) canAffectRotation = value; } }
    public bool CanAffectScale { get => canAffectScale; set { if (!IsDragging) canAffectScale = value; } }

    public int PositiveAxisSliderId(int axis) => GizmoHandleId.PositiveSlider(axis);
    public int PositiveAxisCapId(int axis) => GizmoHandleId.PositiveCap(axis);

    /// <summary>Sets the target, or sets it again after other code moved it; ignored while dragging.</summary>
    public void SetTargetObject(GameObject? target)
    {
        // A running drag holds the starting values of its own target, so swapping the object would
        // apply them to the wrong one.
        if (IsDragging) return;
        TargetObject = target;
    }

    public void SetTransformSpace(GizmoSpace space)
    {
        if (IsDragging || Kind == GizmoKind.Scale) return;
        TransformSpace = space;
    }

    /// <summary>Says which handles leave <paramref name="obj"/> alone; a later record replaces an earlier one.</summary>
    public void RegisterObjectRestrictions(GameObject obj, GizmoObjectRestrictions record) => restrictions[obj] = record;

    /// <summary>
    /// A target that is null, destroyed or inactive in its hierarchy counts as none, which stops
    /// drawing, picking and starting a drag.
    /// </summary>
    private bool HasTarget => TargetObject is { IsDestroyed: false } t && t.activeInHierarchy;

    // ---- frame and handles ----

    /// <summary>Where the gizmo sits: the target's position.</summary>
    public Vector3 Position => TargetObject?.transform.position ?? Vector3.Zero;

    /// <summary>
    /// Read from the target each time, so local axes follow it as it turns. Apply uses startAxis
    /// where the direction must hold still.
    /// </summary>
    private Quaternion FrameRotation =>
        TransformSpace == GizmoSpace.Local && TargetObject != null ? TargetObject.transform.rotation : Quaternion.Identity;

    /// <summary>The world direction of an axis of the gizmo (0 X, 1 Y, 2 Z).</summary>
    public Vector3 Axis(int axis) => Vector3.Transform(axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ }, FrameRotation);

    /// <summary>World length of an axis shaft, so that the gizmo keeps its size on the screen.</summary>
    public float HandleLength(Camera cam) => PixelSize(cam, Position) * Engine.ScreenSize;

    /// <summary>
    /// World units covered by one screen pixel at a point. With a 60 degree field of view, depth 10
    /// and 720 pixels of height: 2 * 10 * 0.577 / 720 = about 0.016, so a 110 pixel shaft is about
    /// 1.76 units long.
    /// </summary>
    private static float PixelSize(Camera cam, Vector3 at)
    {
        if (cam.orthographic) return 2f * cam.orthographicSize / cam.pixelHeight;
        // Depth is measured along the view direction, not as straight distance. The floor keeps
        // the length positive when the point is at or behind the camera.
        float depth = Math.Max(0.01f, Vector3.Dot(at - cam.transform.position, cam.transform.forward));
        return 2f * depth * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad) / cam.pixelHeight;
    }

    /// <summary>The handles this gizmo has, the rings hidden by the shared look left out.</summary>
    public IEnumerable<int> Handles()
    {
        switch (Kind)
        {
            case GizmoKind.Move:
                // Order matters: Pick keeps the earlier handle on a tie, so the centre goes before
                // the caps, and each cap before its shaft.
                yield return GizmoHandleId.Centre;
                for (int a = 0; a < 3; a++)
                {
                    yield return GizmoHandleId.PositiveCap(a);
                    yield return GizmoHandleId.PositiveSlider(a);
                    yield return GizmoHandleId.Plane(a);
                }
                break;
            case GizmoKind.Rotate:
                // Both Pick and Draw take their handles from here, so leaving a ring out hides it
                // and makes it unpickable at once.
                for (int a = 0; a < 3; a++)
                    if (Engine.RotationLook.IsAxisRingVisible(a)) yield return GizmoHandleId.Ring(a);
                break;
            case GizmoKind.Scale:
                yield return GizmoHandleId.Centre;
                for (int a = 0; a < 3; a++)
                {
                    yield return GizmoHandleId.PositiveCap(a);
                    yield return GizmoHandleId.PositiveSlider(a);
                    yield return GizmoHandleId.NegativeCap(a);
                    yield return GizmoHandleId.NegativeSlider(a);
                }
                break;
        }
    }

    /// <summary>
    /// Needs a handle with an axis: for the centre AxisOf gives -1, which Axis would treat as Z, so
    /// callers deal with the centre first.
    /// </summary>
    private Vector3 HandleDirection(int id) => Axis(GizmoHandleId.AxisOf(id)) * (GizmoHandleId.IsNegative(id) ? -1f : 1f);

    /// <summary>A point of the handle in world space that a finger can press (tests and scripts aim with it).</summary>
    public Vector3 HandleWorldPoint(Camera cam, int id)
    {
        float l = HandleLength(cam);
        var p = Position;
        int axis = GizmoHandleId.AxisOf(id);
        if (id == GizmoHandleId.Centre) return p;
        if (GizmoHandleId.IsAxisHandle(id))
            return p + HandleDirection(id) * l * (id is >= 7 and <= 12 ? 1f : 0.6f);
        // From here on the handle is a plane square or a ring; u and v span its plane.
        var (u, v) = PlaneAxes(axis);
        // The squares run from 0.25 to 0.5 of the shaft length along both axes, so 0.375 is their
        // middle.
        if (GizmoHandleId.IsPlane(id)) return p + (u + v) * (0.375f * l);
        // Rings: the point of the ring nearest the camera's side, so it is not edge-on behind the centre.
        var toEye = cam.transform.position - p;
        // Removes the part of the eye direction along the ring's axis, leaving the direction
        // within the ring's plane. Looking straight down the axis leaves almost nothing to
        // normalise, so u is used instead.
        var inPlane = toEye - Axis(axis) * Vector3.Dot(toEye, Axis(axis));
        var dir = inPlane.LengthSquared() > 1e-8f ? Vector3.Normalize(inPlane) : u;
        var side = Vector3.Normalize(Vector3.Cross(Axis(axis), dir));
        // dir and side are perpendicular unit vectors, so their sum points 45 degrees round the
        // ring from the spot nearest the eye.
        return p + Vector3.Normalize(dir + side) * l;
    }

    /// <summary>The screen position of <see cref="HandleWorldPoint"/>.</summary>
    public Vector2 HandleScreenPoint(Camera cam, int id)
    {
        var s = cam.WorldToScreenPoint(HandleWorldPoint(cam, id));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Cyclic order: normal X gives Y and Z, Y gives Z and X, Z gives X and Y. The cross product of
    /// u and v therefore points along the normal.
    /// </summary>
    private (Vector3 u, Vector3 v) PlaneAxes(int normalAxis) => (Axis((normalAxis + 1) % 3), Axis((normalAxis + 2) % 3));

    // ---- picking ----

    /// <summary>The handle under a screen point, or <see cref="GizmoHandleId.None"/>.</summary>
    public int Pick(Camera cam, Vector2 screen) => Pick(cam, screen, out _);

    /// <summary>
    /// Also gives the winning score, which GizmoEngine compares between gizmos. Check the returned
    /// id first: the score is filled in even when the nearest handle is too far away to count.
    /// </summary>
    internal int Pick(Camera cam, Vector2 screen, out float distance)
    {
        distance = float.MaxValue;
        if (!enabled || !HasTarget) return GizmoHandleId.None;
        float l = HandleLength(cam);
        var p = Position;
        int best = GizmoHandleId.None;
        foreach (int id in Handles())
        {
            float d = HandleDistance(cam, screen, id, p, l);
            if (d < distance)
            {
                distance = d;
                best = id;
            }
        }
        // The limit is 13, applied to scores that HandleDistance has shifted. In real pixels that
        // reaches 21 from the centre, 19 from a cap tip, 12 from a shaft and 11.5 from a ring.
        if (distance > PickPixels + 4f) return GizmoHandleId.None;
        return best;
    }

    /// <summary>
    /// Scores a handle in pixels, lower being better, with float.MaxValue for a miss. Small offsets
    /// favour compact handles: 10 pixels from the centre scores 2, while 3 pixels from a shaft
    /// scores 4, so the centre wins.
    /// </summary>
    private float HandleDistance(Camera cam, Vector2 screen, int id, Vector3 p, float l)
    {
        if (!Project(cam, p, out var sp)) return float.MaxValue;
        if (id == GizmoHandleId.Centre) return Math.Max(0, Vector2.Distance(screen, sp) - 8f);
        int axis = GizmoHandleId.AxisOf(id);
        if (GizmoHandleId.IsAxisHandle(id))
        {
            var dir = HandleDirection(id);
            bool cap = id is >= 7 and <= 12;
            if (cap)
                return Project(cam, p + dir * l, out var tip) ? Math.Max(0, Vector2.Distance(screen, tip) - 6f) : float.MaxValue;
            // The shaft is hit only from 0.2 of its length outwards, which leaves the space around
            // the origin to the centre handle.
            if (!Project(cam, p + dir * (0.2f * l), out var a) || !Project(cam, p + dir * l, out var b)) return float.MaxValue;
            return SegmentDistance(screen, a, b) + 1f;
        }
        var (u, v) = PlaneAxes(axis);
        if (GizmoHandleId.IsPlane(id))
        {
            // The corners must run round the square in order, because InsideQuad tests consecutive
            // edges. Draw builds the same four points.
            var corners = new Vector3[] { p + (u + v) * 0.25f * l, p + u * 0.5f * l + v * 0.25f * l, p + (u + v) * 0.5f * l, p + u * 0.25f * l + v * 0.5f * l };
            var s = new Vector2[4];
            for (int i = 0; i < 4; i++) if (!Project(cam, corners[i], out s[i])) return float.MaxValue;
            // A flat score inside the square, so a shaft less than 1 pixel from the finger still
            // beats it.
            return InsideQuad(screen, s) ? 2f : float.MaxValue;
        }
        // A ring: the nearest of its segments.
        float best = float.MaxValue;
        Vector2 prev = default;
        bool hasPrev = false;
        // Runs to 48 inclusive so the last point meets the first and closes the ring.
        for (int i = 0; i <= RingSegments; i++)
        {
            float t = i * MathF.Tau / RingSegments;
            var w = p + (u * MathF.Cos(t) + v * MathF.Sin(t)) * l;
            // A point that fails to project breaks the chain; otherwise the next segment would
            // bridge the gap with a line that is not part of the ring.
            if (!Project(cam, w, out var s)) { hasPrev = false; continue; }
            if (hasPrev) best = Math.Min(best, SegmentDistance(screen, prev, s) + 1.5f);
            prev = s;
            hasPrev = true;
        }
        return best;
    }

    /// <summary>
    /// Shared by picking and drawing so both follow the same chords, 7.5 degrees each.
    /// </summary>
    private const int RingSegments = 48;

    /// <summary>
    /// False when the point lies behind the camera or nearer than half the near plane distance; the
    /// screen value must not be used then.
    /// </summary>
    private static bool Project(Camera cam, Vector3 world, out Vector2 screen)
    {
        var s = cam.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        return s.Z > cam.nearClipPlane * 0.5f;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment. From (0,0) to (10,0) with p at (13,4),
        // t is 1.3, cut to 1, and the distance is 5. A segment of almost no length is treated as
        // its first end, avoiding a division by zero.
        float t = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The point is inside when it lies on the same side of all four edges. Either winding works,
    /// so a square can be hit from its front or back; a zero, meaning on an edge's line, does not
    /// rule it out.
    /// </summary>
    private static bool InsideQuad(Vector2 p, Vector2[] q)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    // ---- dragging ----

    /// <summary>Starts dragging <paramref name="handleId"/> from a screen point; false when there is nothing to drag.</summary>
    public bool BeginDrag(Camera cam, int handleId, Vector2 screen, int fingerId = 0)
    {
        if (!enabled || IsDragging || !HasTarget || handleId == GizmoHandleId.None) return false;
        PreDragBeginAttempt?.Invoke(this, handleId);
        // A handler may have switched the gizmo off or taken its target away.
        if (!enabled || !HasTarget) return false;
        // Read only now because a before-begin handler may have set another target.
        var target = TargetObject!;
        dragCamera = cam;
        startScreen = screen;
        startPosition = target.transform.position;
        startRotation = target.transform.rotation;
        startLocalScale = target.transform.localScale;
        startOrigin = Position;
        startLength = HandleLength(cam);
        // Negative handles give a negated axis, so pulling any axis handle outwards counts as
        // positive. The centre has no axis and takes the view direction.
        startAxis = GizmoHandleId.AxisOf(handleId) >= 0 ? HandleDirection(handleId) : cam.transform.forward;
        // When the ray misses the plane the origin stands in. A ring drag begun that way has no
        // starting arm, so Apply changes nothing while it measures angles by plane hits.
        startHit = PlaneHit(cam, screen, startOrigin, DragPlaneNormal(cam, handleId)) ?? startOrigin;
        // An excluded handle settles it without asking the listener; a target with no listener may
        // be changed.
        affectsTarget = !(restrictions.TryGetValue(target, out var r) && r.IsExcluded(handleId))
            && (target.GetComponent<IGizmoTransformListener>()?.OnCanBeTransformed(this) ?? true);
        // Set before DragBegin is raised, so its handlers see the drag as running and its handle
        // id in place.
        IsDragging = true;
        DragHandleId = handleId;
        DragFinger = fingerId;
        DragBegin?.Invoke(this, handleId);
        return true;
    }

    /// <summary>Moves the drag to a new screen point: the target changes, its listener hears, then the update event.</summary>
    public void UpdateDrag(Vector2 screen)
    {
        if (!IsDragging || dragCamera == null) return;
        var target = TargetObject;
        if (target == null || target.IsDestroyed) { EndDrag(); return; }
        if (affectsTarget && Apply(target.transform, dragCamera, screen))
            target.GetComponent<IGizmoTransformListener>()?.OnTransformed(this);
        // Raised on each call that gets this far, even when the target is left alone or Apply
        // returns false. Only the listener call depends on a change.
        DragUpdate?.Invoke(this, DragHandleId);
    }

    /// <summary>
    /// Leaves the target where the drag put it. Does nothing between drags, so callers need not
    /// check first.
    /// </summary>
    public void EndDrag()
    {
        if (!IsDragging) return;
        // Saved because the state is cleared before the event; DragEnd handlers see no drag
        // running and may set a new target.
        int id = DragHandleId;
        IsDragging = false;
        DragHandleId = GizmoHandleId.None;
        DragFinger = -1;
        dragCamera = null;
        DragEnd?.Invoke(this, id);
    }

    private Vector3 DragPlaneNormal(Camera cam, int id)
    {
        int axis = GizmoHandleId.AxisOf(id);
        // Squares and rings are dragged in their own plane, other handles in a plane facing the
        // camera.
        if (GizmoHandleId.IsPlane(id) || GizmoHandleId.IsRing(id)) return Axis(axis);
        return -cam.transform.forward;
    }

    /// <summary>
    /// Solves for the distance t along the ray. From (0,0,-10) looking along +Z at a plane through
    /// the origin with normal -Z: -10 / -1 = 10. Null when the ray is almost parallel to the plane
    /// or the plane lies behind its start.
    /// </summary>
    private static Vector3? PlaneHit(Camera cam, Vector2 screen, Vector3 origin, Vector3 normal)
    {
        var ray = cam.ScreenPointToRay(screen);
        float denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-4f) return null;
        float t = Vector3.Dot(origin - ray.origin, normal) / denom;
        return t < 0 ? null : ray.GetPoint(t);
    }

    /// <summary>How far the pointer moved along the dragged axis, in world units, measured on the screen.</summary>
    private float AxisAmount(Camera cam, Vector2 screen)
    {
        if (!Project(cam, startOrigin, out var s0) || !Project(cam, startOrigin + startAxis * startLength, out var s1)) return 0;
        var sa = s1 - s0;
        float len2 = sa.LengthSquared();
        if (len2 < 1f) return 0; // the axis points at the eye: it cannot be dragged
        // Projects the pointer's movement onto the shaft as seen on the screen, dropping sideways
        // motion. If a shaft of 2 units shows as 100 pixels, 50 pixels along it give 0.5 * 2 = 1
        // unit.
        return Vector2.Dot(screen - startScreen, sa) / len2 * startLength;
    }

    /// <summary>
    /// Returns false when the target was left unchanged, so that UpdateDrag does not notify the
    /// listener.
    /// </summary>
    private bool Apply(Transform t, Camera cam, Vector2 screen)
    {
        int id = DragHandleId;
        switch (Kind)
        {
            case GizmoKind.Move:
                if (!canAffectPosition) return false;
                Vector3 delta;
                if (GizmoHandleId.IsAxisHandle(id)) delta = startAxis * AxisAmount(cam, screen);
                else
                {
                    var hit = PlaneHit(cam, screen, startOrigin, DragPlaneNormal(cam, id));
                    if (hit == null) return false;
                    // Measured from the first hit rather than the origin, so the target does not
                    // jump to the finger when grabbed off centre.
                    delta = hit.Value - startHit;
                }
                t.position = startPosition + delta;
                return true;
            case GizmoKind.Rotate:
            {
                if (!canAffectRotation) return false;
                var normal = startAxis;
                var hit = PlaneHit(cam, screen, startOrigin, normal);
                float angle;
                // Close to edge-on, small finger movements would swing the hit point widely, so
                // the angle then comes from horizontal movement: 100 pixels make 1 radian.
                if (hit != null && MathF.Abs(Vector3.Dot(cam.ScreenPointToRay(screen).direction, normal)) > 0.08f)
                {
                    var a = startHit - startOrigin;
                    var b = hit.Value - startOrigin;
                    if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) return false;
                    // Signed angle from the first arm to the current one; their lengths cancel
                    // out. With normal Z, going from X to Y gives atan2(1, 0), a quarter turn.
                    angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(a, b), normal), Vector3.Dot(a, b));
                }
                else angle = (screen.X - startScreen.X) * 0.01f; // edge-on ring: sideways movement turns it
                // The turn stands on the left, so it applies after the starting rotation, about an
                // axis given in world space.
                t.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(normal, angle) * startRotation);
                return true;
            }
            default:
            {
                if (!canAffectScale) return false;
                var s = startLocalScale;
                if (id == GizmoHandleId.Centre)
                {
                    // Right and up enlarge, left and down shrink. With a ScreenSize of 110, moving
                    // 55 pixels right gives 1.5.
                    float f = 1f + (screen.X - startScreen.X + screen.Y - startScreen.Y) / Engine.ScreenSize;
                    t.localScale = s * f;
                    return true;
                }
                int axis = GizmoHandleId.AxisOf(id);
                // The world length cancels out, so dragging by one full shaft length doubles the
                // scale on that axis.
                float factor = 1f + AxisAmount(cam, screen) / startLength;
                t.localScale = axis switch
                {
                    0 => s with { X = s.X * factor },
                    1 => s with { Y = s.Y * factor },
                    _ => s with { Z = s.Z * factor },
                };
                return true;
            }
        }
    }

    // ---- drawing ----

    /// <summary>Adds the gizmo's triangles as seen by <paramref name="cam"/>.</summary>
    public void Draw(GizmoDrawList list, Camera cam)
    {
        if (!enabled || !HasTarget) return;
        float l = HandleLength(cam);
        // World size of one pixel at the gizmo, used below for line widths and the centre disc.
        float px = l / Engine.ScreenSize;
        var p = Position;
        var eye = cam.transform.position;
        // During a drag only the dragged handle lights up, whatever the last hover was.
        Color ColorOf(int id, Color baseColor) => id == DragHandleId || (!IsDragging && id == HoverHandleId) ? ActiveColor : baseColor;
        foreach (int id in Handles())
        {
            int axis = GizmoHandleId.AxisOf(id);
            var color = ColorOf(id, axis < 0 ? CentreColor : AxisColors[axis]);
            if (id == GizmoHandleId.Centre)
            {
                if (Kind == GizmoKind.Scale) Box(list, p, 0.07f * l, FrameRotation, color);
                else Disc(list, p, -cam.transform.forward, 6f * px, color);
                continue;
            }
            if (GizmoHandleId.IsAxisHandle(id))
            {
                var dir = HandleDirection(id);
                // Ids 7 to 12 are caps. The move cone starts at 0.92 of the shaft length, where
                // the move shaft stops; scale shafts run to 1, the middle of their box.
                if (id is >= 7 and <= 12)
                {
                    if (Kind == GizmoKind.Scale) Box(list, p + dir * l, 0.06f * l, FrameRotation, color);
                    else Cone(list, p + dir * (0.92f * l), dir, 0.22f * l, 0.06f * l, color);
                }
                else list.Line(p + dir * (0.12f * l), p + dir * (Kind == GizmoKind.Move ? 0.92f : 1f) * l, eye, 3f * px, color);
                continue;
            }
            var (u, v) = PlaneAxes(axis);
            if (GizmoHandleId.IsPlane(id))
            {
                list.Quad(p + (u + v) * 0.25f * l, p + u * 0.5f * l + v * 0.25f * l, p + (u + v) * 0.5f * l, p + u * 0.25f * l + v * 0.5f * l, color.WithAlpha(0.55f));
                continue;
            }
            for (int i = 0; i < RingSegments; i++)
            {
                float a0 = i * MathF.Tau / RingSegments, a1 = (i + 1) * MathF.Tau / RingSegments;
                list.Line(p + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * l, p + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * l, eye, 3f * px, color);
            }
        }
    }

    private static void Cone(GizmoDrawList list, Vector3 baseCentre, Vector3 dir, float length, float radius, Color color)
    {
        // Any vector not parallel to dir will do to build the circle's axes. Near vertical, Y
        // would give a cross product close to zero, so X takes over.
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(dir, side));
        var v = Vector3.Cross(dir, u);
        var tip = baseCentre + dir * length;
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var r0 = baseCentre + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var r1 = baseCentre + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            list.Triangle(r0, r1, tip, color);
            // Closes the base, with the first two corners swapped so that it faces away from the
            // tip.
            list.Triangle(r1, r0, baseCentre, Shade(color, 0.7f));
        }
    }

    private static void Disc(GizmoDrawList list, Vector3 centre, Vector3 normal, float radius, Color color)
    {
        // Same choice of helper vector as in Cone, for the same reason.
        var side = MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(normal, side));
        var v = Vector3.Cross(normal, u);
        const int n = 16;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            list.Triangle(centre, centre + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius, centre + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius, color);
        }
    }

    private static void Box(GizmoDrawList list, Vector3 centre, float half, Quaternion rotation, Color color)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation) * half;
        var y = Vector3.Transform(Vector3.UnitY, rotation) * half;
        var z = Vector3.Transform(Vector3.UnitZ, rotation) * half;
        // Each entry is a face's outward half vector, its two edge directions and a brightness. In
        // all six, a cross b points along n, so the faces wind alike; the differing shades tell
        // the sides apart, since each triangle has one flat colour.
        foreach (var (n, a, b, shade) in new[] { (x, y, z, 1f), (-x, z, y, 0.8f), (y, z, x, 0.95f), (-y, x, z, 0.7f), (z, x, y, 0.85f), (-z, y, x, 0.75f) })
        {
            var c = centre + n;
            list.Quad(c - a - b, c + a - b, c + a + b, c - a + b, Shade(color, shade));
        }
    }

    /// <summary>
    /// Darkens the colour only; alpha passes through unchanged.
    /// </summary>
    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
