/*
 * Fixes the deadline in scaled game time at construction, so the wait counts from there.
 */
namespace Zub.Engine;

/// <summary>Waits scaled game seconds.</summary>
public sealed class WaitForSeconds : IWait
{
    private readonly float until;
    public WaitForSeconds(float seconds) { until = GameTime.time + seconds; }
    public bool KeepWaiting => GameTime.time < until - 1e-6f;
}
