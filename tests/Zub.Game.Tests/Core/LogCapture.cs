/*
 * Swaps the engine's log sink for one that fills a list, under a lock on that list so other
 * threads may log meanwhile.
 */
using Zub.Engine;

namespace Zub.Game.Tests;

/// <summary>Captures the engine log for one test and restores the previous sink afterwards.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink from before the
    /// swap.
    /// </summary>
    private readonly Action<EngineLog.Level, string> previous = EngineLog.Sink;
    private readonly List<(EngineLog.Level level, string text)> lines = new();

    public LogCapture() => EngineLog.Sink = (level, text) => { lock (lines) lines.Add((level, text)); };

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.Select(l => l.text).ToList(); } }

    public IReadOnlyList<(EngineLog.Level level, string text)> Entries { get { lock (lines) return lines.ToList(); } }

    public void Dispose() => EngineLog.Sink = previous;
}
