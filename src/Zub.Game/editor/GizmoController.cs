using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The editor's side of the transform gizmos: makes one move, one rotation and one scale gizmo on
/// first use and hooks the editor's rules into their drags (no drag on a locked prop, no touch
/// dispatch while a drag runs, rounding to four decimals, the smallest scale, tiling that follows
/// the size). One per map scene.
/// </summary>
public sealed class GizmoController : Component
{
    public const string LockedText = "需要先解锁才能编辑哦";

    public static GizmoController? inst
    {
        get => WorldSlot<GizmoController, GizmoController>.Current.Value;
        set => WorldSlot<GizmoController, GizmoController>.Current.Value = value;
    }

    public ObjectTransformGizmo? moveGizmo;
    public ObjectTransformGizmo? rotationGizmo;
    public ObjectTransformGizmo? scaleGizmo;
    /// <summary>The object the drag hooks act on: the last one a gizmo was attached to.</summary>
    public GameObject? current;
    /// <summary>The target's world scale at the previous scale-drag step.</summary>
    public Vector3 lastScale = Vector3.One;

    protected override void OnCreate() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    /// <summary>The current world's controller, made when the scene has none.</summary>
    public static GizmoController Get() => inst is { IsDestroyed: false } c ? c : new GameObject("GizmoController").AddComponent<GizmoController>();

    private static GizmoEngine Engine => GizmoEngine.Get();

    public ObjectTransformGizmo CreateMoveGizmo()
    {
        if (moveGizmo == null)
        {
            moveGizmo = Engine.CreateObjectMoveGizmo();
            LockInputOnMove(moveGizmo);
            Snap(moveGizmo);
        }
        moveGizmo.Enabled = true;
        return moveGizmo;
    }

    public ObjectTransformGizmo CreateRotationGizmo()
    {
        if (rotationGizmo == null)
        {
            rotationGizmo = Engine.CreateObjectRotationGizmo();
            LockInputOnMove(rotationGizmo);
            Snap(rotationGizmo);
        }
        rotationGizmo.Enabled = true;
        return rotationGizmo;
    }

    public ObjectTransformGizmo CreateScaleGizmo()
    {
        if (scaleGizmo == null)
        {
            scaleGizmo = Engine.CreateObjectScaleGizmo();
            LockInputOnMove(scaleGizmo);
            UseMinScale(scaleGizmo);
            Snap(scaleGizmo);
            AttachOnScaleUpdate(scaleGizmo);
        }
        scaleGizmo.Enabled = true;
        return scaleGizmo;
    }

    /// <summary>A locked prop's drags do nothing (its gizmo still shows); a drag keeps touches from the camera.</summary>
    public void LockInputOnMove(ObjectTransformGizmo gizmo)
    {
        gizmo.PreDragBeginAttempt += (_, _) =>
        {
            Logger.Log("LockInputOnMove PreDragBeginAttempt");
            if (current == null) return;
            bool allowed = !GameUtils.GetPropIsLock(current);
            if (moveGizmo != null) moveGizmo.CanAffectPosition = allowed;
            if (scaleGizmo != null) scaleGizmo.CanAffectScale = allowed;
            if (rotationGizmo != null) rotationGizmo.CanAffectRotation = allowed;
            if (!allowed) Toaster.Toast(LockedText);
        };
        gizmo.DragBegin += (_, _) => InputReceiver.locked = true;
        gizmo.DragEnd += (_, _) => InputReceiver.locked = false;
    }

    /// <summary>Rounds the target's local pose to the editor's four decimals after each drag.</summary>
    public void Snap(ObjectTransformGizmo gizmo) =>
        gizmo.DragEnd += (_, _) => { if (current != null) GameUtils.Snap(current.transform, GameConsts.digitKept); };

    /// <summary>Keeps every local scale component at or above the editor's smallest scale.</summary>
    public void UseMinScale(ObjectTransformGizmo gizmo) =>
        gizmo.DragUpdate += (_, _) =>
        {
            if (current == null) return;
            var s = current.transform.localScale;
            current.transform.localScale = new Vector3(Math.Max(s.X, GameConsts.minVal), Math.Max(s.Y, GameConsts.minVal), Math.Max(s.Z, GameConsts.minVal));
        };

    /// <summary>Remembers the starting scale of a scale drag; the prop's tiling follows each step of it.</summary>
    public void AttachOnScaleUpdate(ObjectTransformGizmo gizmo)
    {
        gizmo.DragBegin += (_, _) =>
        {
            if (current == null) return;
            lastScale = current.transform.lossyScale;
            current.GetComponent<UniformScaleConstrainer>()?.SetInitScale(current.transform.localScale);
        };
        gizmo.DragUpdate += (_, _) =>
        {
            if (current == null) return;
            var now = current.transform.lossyScale;
            current.GetComponent<IScaleFollower>()?.SetScale(now, lastScale);
            lastScale = now;
        };
    }
}
