namespace Zub.Game;

/// <summary>
/// A remote player's pose-frame follower as a board sees it: while it rides, its avatar rides with
/// the board and ignores its frames; when it leaves, the next frame is taken at once.
/// </summary>
public interface IRemoteRiderFrames
{
    void SetAvoidFrame(bool avoid);
}
