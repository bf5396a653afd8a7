namespace Zub.Engine;

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : IWait
{
    private readonly float until;
    public WaitForSecondsRealtime(float seconds) { until = GameTime.realtimeSinceStartup + seconds; }
    public bool KeepWaiting => GameTime.realtimeSinceStartup < until - 1e-6f;
}
