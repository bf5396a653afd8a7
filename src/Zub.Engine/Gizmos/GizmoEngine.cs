using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// The world's gizmo engine and the root object of its gizmos: it makes the object gizmos, lets one
/// finger pick and drag their handles, and hands their triangles to the renderer. It takes touches,
/// drags and draws only while its object is active; switching the object off ends a running drag.
/// Touches are read after every update of the frame, so the touch dispatcher has already seen a
/// touch's first frame when a drag locks it out, and sees its end only once the drag has let go.
/// </summary>
public sealed class GizmoEngine : Component
{
    private readonly List<ObjectTransformGizmo> gizmos = new();

    /// <summary>The look that the rotation gizmos share.</summary>
    public GizmoRotationLook RotationLook { get; } = new();

    /// <summary>Length of an axis shaft on the screen, in pixels.</summary>
    public float ScreenSize { get; set; } = 110f;

    /// <summary>The camera the gizmos are seen and dragged through; the main camera when null.</summary>
    public Camera? viewCamera { get; set; }

    public Camera? ViewCamera => viewCamera is { IsDestroyed: false } c ? c : Camera.main;

    public IReadOnlyList<ObjectTransformGizmo> Gizmos => gizmos;

    /// <summary>The current world's engine, or null when none was made.</summary>
    public static GizmoEngine? Existing => In(World.Current);

    /// <summary>The engine of a given world, or null.</summary>
    public static GizmoEngine? In(World world) =>
        world.Services.TryGet<Holder>(out var h) && h.engine is { IsDestroyed: false } e ? e : null;

    /// <summary>The current world's engine, made with its root object on first use.</summary>
    public static GizmoEngine Get() => Existing ?? new GameObject("GizmoRoot").AddComponent<GizmoEngine>();

    private sealed class Holder { public GizmoEngine? engine; }

    protected internal override void OnCreate() => gameObject.world.Services.Get<Holder>().engine = this;

    protected internal override void OnDestroy()
    {
        EndDrags();
        var holder = gameObject.world.Services.Get<Holder>();
        if (ReferenceEquals(holder.engine, this)) holder.engine = null;
    }

    protected internal override void OnDisable() => EndDrags();

    public ObjectTransformGizmo CreateObjectMoveGizmo() => Add(GizmoKind.Move);
    public ObjectTransformGizmo CreateObjectRotationGizmo() => Add(GizmoKind.Rotate);
    public ObjectTransformGizmo CreateObjectScaleGizmo() => Add(GizmoKind.Scale);

    private ObjectTransformGizmo Add(GizmoKind kind)
    {
        var g = new ObjectTransformGizmo(this, kind);
        gizmos.Add(g);
        return g;
    }

    /// <summary>Whether some gizmo is being dragged.</summary>
    public bool IsDragging => gizmos.Any(g => g.IsDragging);

    private void EndDrags()
    {
        foreach (var g in gizmos) g.EndDrag();
    }

    protected internal override void OnLateUpdate() => HandleTouches(Input.Touches, Input.mousePosition);

    /// <summary>One frame of touches: a single new touch on a handle starts a drag, its movement drives it, lifting it ends it.</summary>
    public void HandleTouches(IReadOnlyList<Touch> touches, Vector2 pointer)
    {
        var cam = ViewCamera;
        if (cam == null) { EndDrags(); return; }
        foreach (var g in gizmos.ToArray())
        {
            if (!g.IsDragging) continue;
            Touch? finger = null;
            foreach (var t in touches)
                if (t.fingerId == g.DragFinger) { finger = t; break; }
            if (finger is not { } f || f.phase is TouchPhase.Ended or TouchPhase.Canceled) g.EndDrag();
            else if (f.phase == TouchPhase.Moved) g.UpdateDrag(f.position);
            return;
        }

        var hoverAt = touches.Count > 0 ? touches[0].position : pointer;
        ObjectTransformGizmo? best = null;
        int bestId = GizmoHandleId.None;
        float bestDistance = float.MaxValue;
        foreach (var g in gizmos)
        {
            g.HoverHandleId = GizmoHandleId.None;
            int id = g.Pick(cam, hoverAt, out float d);
            if (id != GizmoHandleId.None && d < bestDistance)
            {
                best = g;
                bestId = id;
                bestDistance = d;
            }
        }
        if (best == null) return;
        best.HoverHandleId = bestId;
        if (touches.Count != 1 || touches[0].phase != TouchPhase.Began) return;
        if (EventSystem.IsPointerOverElement(touches[0])) return;
        best.BeginDrag(cam, bestId, touches[0].position, touches[0].fingerId);
    }

    /// <summary>The gizmos' triangles for a camera: only through the view camera, and only while the root is active.</summary>
    public void Draw(GizmoDrawList list, Camera cam)
    {
        if (!isActiveAndEnabled || !ReferenceEquals(cam, ViewCamera)) return;
        foreach (var g in gizmos) g.Draw(list, cam);
    }
}
