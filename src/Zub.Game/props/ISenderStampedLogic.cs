namespace Zub.Game;

/// <summary>
/// A logic prop that must know who sent a relayed change: the room client hands it the sender id
/// the room service stamped on the update, in place of <see cref="BaseLogicBehaviour.OnUpdateLogic"/>.
/// </summary>
public interface ISenderStampedLogic
{
    void OnUpdateLogic(string paramJson, string fromPlayerId);
}
