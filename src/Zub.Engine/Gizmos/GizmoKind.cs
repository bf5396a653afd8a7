namespace Zub.Engine;

/// <summary>What an object transform gizmo changes on its target.</summary>
public enum GizmoKind { Move, Rotate, Scale }
