namespace ZubEngine.NetEngine.src.Util;

/// <summary>Runs callbacks later on worker threads; the engine's timers are built on it.</summary>
public interface IEngineScheduler
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="dueMs"/> and then every <paramref name="periodMs"/> (no repeat when it is 0 or less).</summary>
    IEngineTimerHandle Schedule(Action callback, int dueMs, int periodMs);
}
