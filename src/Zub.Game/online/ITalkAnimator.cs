namespace Zub.Game;

/// <summary>The talk animation of the remote avatars by user id; the room client, which keeps them, registers it.</summary>
public interface ITalkAnimator
{
    void SetTalking(string userId, bool isTalking);
}
