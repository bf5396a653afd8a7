namespace Zub.Engine;

/// <summary>Whether a gizmo's axes are the world's or the target's own.</summary>
public enum GizmoSpace { Global, Local }
