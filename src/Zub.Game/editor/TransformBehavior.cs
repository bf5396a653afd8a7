using Zub.Engine;

namespace Zub.Game;

/// <summary>Gives its prop the editor's gizmos; a prop without it takes none.</summary>
public class TransformBehavior : PropDataBehavior
{
    /// <summary>A group that holds a uniformly scaled prop scales uniformly as a whole.</summary>
    public override void Init()
    {
        base.Init();
        var inner = GetComponentInChildren<UniformScaleConstrainer>();
        if (inner != null && inner.gameObject != gameObject && GetComponent<UniformScaleConstrainer>() == null)
            AddComponent<UniformScaleConstrainer>();
    }

    public virtual ObjectTransformGizmo Move() => Attach(GizmoController.Get().CreateMoveGizmo());

    public virtual ObjectTransformGizmo Rotate()
    {
        var gizmo = Attach(GizmoController.Get().CreateRotationGizmo());
        gizmo.SetTransformSpace(GizmoSpace.Local);
        return gizmo;
    }

    public virtual ObjectTransformGizmo Scale() => Attach(GizmoController.Get().CreateScaleGizmo());

    private ObjectTransformGizmo Attach(ObjectTransformGizmo gizmo)
    {
        gizmo.SetTargetObject(gameObject);
        GizmoController.Get().current = gameObject;
        return gizmo;
    }
}
