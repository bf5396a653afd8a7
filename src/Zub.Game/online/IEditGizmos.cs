namespace Zub.Game;

/// <summary>The transform gizmo of an edit mode, hidden while a picture is taken; the gizmo package registers it.</summary>
public interface IEditGizmos
{
    /// <summary>The gizmo of <paramref name="mode"/>, or null when it has none.</summary>
    Zub.Engine.ObjectTransformGizmo? Gizmo(GameController.GameMode mode);
}
