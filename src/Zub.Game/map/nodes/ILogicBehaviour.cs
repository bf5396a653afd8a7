namespace Zub.Game;

/// <summary>What the node registry asks of the logic props (their common base implements it).</summary>
public interface ILogicBehaviour
{
    void OnModeChange(GameController.GameMode mode);

    /// <summary>Restores links to other props after the whole map is built.</summary>
    void RecoverLogic();

    /// <summary>Back to the state the prop starts play in.</summary>
    void SetDefault();
}
