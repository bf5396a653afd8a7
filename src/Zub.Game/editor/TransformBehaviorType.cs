namespace Zub.Game;

/// <summary>The transform channel that the editor's gizmo and step buttons act on.</summary>
public enum TransformBehaviorType { Move = 0, Rotate = 1, Scale = 2 }
