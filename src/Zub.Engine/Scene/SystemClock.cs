using System.Diagnostics;

namespace Zub.Engine;

/// <summary>Real time since the clock was made, from the system's high-resolution timer.</summary>
public sealed class SystemClock : IGameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}
