using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Base of the kinds that turn only about their own Y axis (spawn points, the mannequin, scene
/// objects): their rotation gizmo leaves out the X and Z rings. The rings' visibility is shared by
/// every rotation gizmo, so <see cref="Finish"/> shows them again when the selection moves on.
/// </summary>
public abstract class YOnlyTransformBehavior : SwitchedTransformBehavior
{
    /// <summary>The Y-only restriction is registered for the current selection.</summary>
    public bool constrainedRotate;

    public override ObjectTransformGizmo Rotate()
    {
        var gizmo = base.Rotate();
        if (constrainedRotate) return gizmo;
        var record = new GizmoObjectRestrictions();
        record.SetHandleExcluded(GizmoHandleId.Ring(0), true);
        record.SetHandleExcluded(GizmoHandleId.Ring(2), true);
        gizmo.RegisterObjectRestrictions(gameObject, record);
        SetSideRingsVisible(gizmo.Engine, false);
        constrainedRotate = true;
        return gizmo;
    }

    public override void Finish()
    {
        base.Finish();
        var engine = GizmoEngine.Existing;
        if (engine != null) SetSideRingsVisible(engine, true);
        constrainedRotate = false;
    }

    private static void SetSideRingsVisible(GizmoEngine engine, bool isVisible)
    {
        engine.RotationLook.SetAxisRingVisible(0, isVisible);
        engine.RotationLook.SetAxisRingVisible(2, isVisible);
    }

    /// <summary>The object's world pose.</summary>
    public SpawnData GetSpawnData() =>
        new(DataUtils.Vector3ToString(transform.position), DataUtils.QuaternionToString(transform.rotation));
}
