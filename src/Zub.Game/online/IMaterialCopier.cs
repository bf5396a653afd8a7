namespace Zub.Game;

/// <summary>How a prop is copied for the material cover; without one its looks are copied.</summary>
public interface IMaterialCopier
{
    Zub.Engine.GameObject Copy(Zub.Engine.GameObject target);
    /// <summary>Starts the copy's prop behaviours.</summary>
    void InitBehaviours(Zub.Engine.GameObject copy);
    /// <summary>Whether the copy carries a 3D text (those need a second frame to lay out).</summary>
    bool HasText(Zub.Engine.GameObject copy);
}
