namespace Zub.Game;

/// <summary>The transform gizmo of an edit mode, hidden while a picture is taken; the gizmo package registers it.</summary>
public interface IEditGizmos
{
    /// <summary>The gizmo of <paramref name="mode"/>, or null when it has none.</summary>
    Zub.Engine.Component? Gizmo(GameController.GameMode mode);
}

/// <summary>
/// The scene's parts that pictures hide or move: the ground (out of resource-edit pictures) and the
/// trap boxes (hidden in map-edit pictures). Without a registration, the stage's ground and no traps;
/// the trap props register it.
/// </summary>
public interface IShotScene
{
    Zub.Engine.GameObject? Ground { get; }
    IEnumerable<Zub.Engine.GameObject> TrapBoxes { get; }
}

/// <summary>How a prop is copied for the material cover; without one its looks are copied.</summary>
public interface IMaterialCopier
{
    Zub.Engine.GameObject Copy(Zub.Engine.GameObject target);
    /// <summary>Starts the copy's prop behaviours.</summary>
    void InitBehaviours(Zub.Engine.GameObject copy);
    /// <summary>Whether the copy carries a 3D text (those need a second frame to lay out).</summary>
    bool HasText(Zub.Engine.GameObject copy);
}

/// <summary>The material store's side of the cover: the PNG (null when the render failed), or a cancelled cover.</summary>
public interface IMaterialShotListener
{
    void OnMaterialShot(byte[]? png);
    void OnMaterialShotStopped();
}
