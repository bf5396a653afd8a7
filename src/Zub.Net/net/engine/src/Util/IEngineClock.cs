namespace ZubEngine.NetEngine.src.Util;

/// <summary>The engine's clock: every age, time stamp and time-out of the engine is read from it.</summary>
public interface IEngineClock
{
    /// <summary>The current time, in UTC.</summary>
    DateTime UtcNow { get; }
}
