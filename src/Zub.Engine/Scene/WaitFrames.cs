namespace Zub.Engine;

/// <summary>Waits a number of frames (1 resumes in the next frame).</summary>
public sealed class WaitFrames : IWait
{
    private readonly int resumeAt;
    public WaitFrames(int frames) { resumeAt = GameTime.frameCount + Math.Max(1, frames); }
    public bool KeepWaiting => GameTime.frameCount < resumeAt;
}
