namespace Zub.Game;

/// <summary>
/// A logic prop whose state the room keeps: the room client hands it each relayed state text (the prop's
/// own state record as JSON, or empty). The logic props' common base implements it.
/// </summary>
public interface IRelayedLogic
{
    void OnUpdateLogic(string paramJson);
}
