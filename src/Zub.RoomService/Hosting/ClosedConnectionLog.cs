using System.Globalization;
using System.Text.RegularExpressions;

namespace Zub.RoomService.Hosting;

/// <summary>
/// The lines about connections the service closes, bounded: the first few of each interval are written as they
/// come, the rest are counted by reason and summed up in one line when the interval is over. A flood of ten
/// thousand connections that are all closed at once then costs a handful of lines, not ten thousand.
/// </summary>
internal sealed partial class ClosedConnectionLog
{
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _held = new(StringComparer.Ordinal);
    private readonly Func<long> _clock;
    private readonly Action<string> _log;
    private long _intervalStart = long.MinValue;
    private int _written;

    public ClosedConnectionLog(Func<long> clock, Action<string> log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Lines written as they come in one interval.</summary>
    public int LinesPerInterval { get; init; } = 10;

    /// <summary>Length of one interval, in ms of the service's clock.</summary>
    public long IntervalMs { get; init; } = 1000;

    /// <summary>One closed connection: written, or counted for the interval's summary.</summary>
    public void Closed(string line, string why)
    {
        long now = _clock();
        string? summary;
        bool write;
        lock (_gate)
        {
            summary = Roll(now);
            write = _written < LinesPerInterval;
            if (write) _written++;
            else
            {
                // Reasons differ in their numbers (bytes waiting, ms of silence); the count goes by the words.
                string reason = Digits().Replace(why, "N");
                _held[reason] = _held.GetValueOrDefault(reason) + 1;
            }
        }
        if (summary != null) _log(summary);
        if (write) _log(line);
    }

    /// <summary>Writes the summary of an interval that is over (called by the host's sweep).</summary>
    public void Flush()
    {
        string? summary;
        lock (_gate) summary = Roll(_clock());
        if (summary != null) _log(summary);
    }

    private string? Roll(long now)
    {
        if (_intervalStart != long.MinValue && now - _intervalStart < IntervalMs) return null;
        string? summary = null;
        if (_held.Count > 0)
        {
            int total = _held.Values.Sum();
            string reasons = string.Join("; ", _held.OrderByDescending(kv => kv.Value).Select(kv => kv.Value.ToString(CultureInfo.InvariantCulture) + " x " + kv.Key));
            summary = string.Create(CultureInfo.InvariantCulture, $"room service: closed {total} more connections in {(now - _intervalStart) / 1000.0:F1} s: {reasons}");
            _held.Clear();
        }
        _intervalStart = now;
        _written = 0;
        return summary;
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();
}
