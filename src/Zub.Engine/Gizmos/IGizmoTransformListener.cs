namespace Zub.Engine;

/// <summary>
/// Found on a gizmo's target object itself (not its children): it may keep the object out of a drag,
/// and hears about each change a drag makes, before the gizmo's after-update event.
/// </summary>
public interface IGizmoTransformListener
{
    bool OnCanBeTransformed(ObjectTransformGizmo gizmo);
    void OnTransformed(ObjectTransformGizmo gizmo);
}
