using Zub.Engine;

namespace Zub.Game;

/// <summary>The editor's listener on a gizmo target: may it be dragged, and what to do after each change.</summary>
public class GizmoConstrainer : Component, IGizmoTransformListener
{
    public virtual bool OnCanBeTransformed(ObjectTransformGizmo gizmo) => true;

    public virtual void OnTransformed(ObjectTransformGizmo gizmo) => Logger.Log("work");
}
