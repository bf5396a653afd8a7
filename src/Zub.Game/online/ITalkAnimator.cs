namespace Zub.Game;

/// <summary>The talk animation of a player by user id: the local player's or a remote avatar's; the avatars register it.</summary>
public interface ITalkAnimator
{
    void SetTalking(string userId, bool isLocal, bool isTalking);
}
