namespace Zub.Engine;

/// <summary>The loop's source of real time, in seconds. Tests pass a <see cref="ManualClock"/>.</summary>
public interface IGameClock
{
    double Now { get; }
}
