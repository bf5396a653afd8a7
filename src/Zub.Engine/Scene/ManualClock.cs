namespace Zub.Engine;

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IGameClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}
