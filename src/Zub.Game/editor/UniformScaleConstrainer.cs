using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Keeps a prop's proportions in a scale drag on a positive axis handle: the other two axes follow the dragged one.</summary>
public sealed class UniformScaleConstrainer : GizmoConstrainer
{
    public Vector3 scale;
    /// <summary>The local scale at the start of the current scale drag.</summary>
    public Vector3 initScale = Vector3.One;

    public void SetInitScale(Vector3 value) => initScale = value;

    public override void OnTransformed(ObjectTransformGizmo gizmo)
    {
        if (!gizmo.IsScaleGizmo) return;
        scale = transform.localScale;
        int id = gizmo.DragHandleId;
        int driver = -1;
        for (int a = 0; a < 3; a++)
            if (id == gizmo.PositiveAxisCapId(a) || id == gizmo.PositiveAxisSliderId(a)) driver = a;
        if (driver < 0) return;
        float ratio = Component(scale, driver) / Component(initScale, driver);
        if (!float.IsFinite(ratio)) return; // a zero starting axis has no proportion to keep
        scale = initScale * ratio;
        transform.localScale = scale;
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
