namespace Zub.Engine;

/// <summary>
/// Work other threads hand to the main thread (a seam: the game's dispatcher fills it in). The frame loop runs
/// it right before the update phase, so that every component's update sees what arrived before the frame; the
/// frame pacer also runs it as soon as it arrives while the loop waits for its next frame, so that nothing
/// handed over waits a whole frame for the next update.
/// </summary>
public interface IMainThreadWork
{
    /// <summary>Runs everything queued so far on the calling main thread; false when nothing was queued.</summary>
    bool RunPending();

    /// <summary>Blocks for at most <paramref name="timeout"/> until work is queued; true when some is.</summary>
    bool WaitForWork(TimeSpan timeout);
}
