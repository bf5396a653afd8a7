namespace Zub.Game;

/// <summary>
/// A component whose state the room keeps, other than the logic props (which the room client reaches through
/// their common base): it is handed each relayed state text (its own state record as JSON, or empty).
/// </summary>
public interface IRelayedLogic
{
    void OnUpdateLogic(string paramJson);
}
