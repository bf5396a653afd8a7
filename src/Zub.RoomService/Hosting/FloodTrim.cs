namespace Zub.RoomService.Hosting;

/// <summary>
/// Gives memory back after a flood of connections has gone. Thousands of connections that lived for seconds
/// leave their buffers and records in the oldest generation, and a service that then sits idle allocates too
/// little to ever collect it: the process kept four times its baseline for as long as it ran. When most of
/// the connections of a peak of at least <see cref="MinFlood"/> have closed, one compacting collection
/// returns that memory to the system, and one more <see cref="FollowUpMs"/> later takes what the web server's
/// buffer pool has let go of meanwhile; a service whose connections come and go as players do never gets one.
/// </summary>
internal sealed class FloodTrim
{
    private int _peak;
    private int _lastOpen;
    private long _lastChange;
    private long _lastTrim = long.MinValue;
    private long _followUp = long.MaxValue;

    /// <summary>How many connections must have come and gone for a trim.</summary>
    public int MinFlood { get; init; } = 1000;

    /// <summary>Least time between two trims, in ms of the service's clock.</summary>
    public long MinGapMs { get; init; } = 10_000;

    /// <summary>When the second collection after a flood comes, in ms after the first.</summary>
    public long FollowUpMs { get; init; } = 20_000;

    /// <summary>A connection opened, <paramref name="open"/> being open now (any thread): the peak is taken as it happens, not at a sweep.</summary>
    public void Opened(int open)
    {
        int seen;
        while (open > (seen = Volatile.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, open, seen) != seen)
        {
        }
    }

    /// <summary>Looks at the number of open connections (on each sweep); true when a trim is due now.</summary>
    public bool Due(int open, long now, out int peak)
    {
        Opened(open);
        peak = Volatile.Read(ref _peak);
        // Only once the count has held for a second: a flood being closed is trimmed once, after its last connection.
        if (open != _lastOpen)
        {
            _lastOpen = open;
            _lastChange = now;
        }
        bool settled = now - _lastChange >= 1000;
        if (now >= _followUp)
        {
            _followUp = long.MaxValue;
            _lastTrim = now;
            return true;
        }
        if (!settled || peak - open < MinFlood || open > peak / 2) return false;
        if (_lastTrim != long.MinValue && now - _lastTrim < MinGapMs) return false;
        _lastTrim = now;
        _followUp = now + FollowUpMs;
        Interlocked.Exchange(ref _peak, open);
        return true;
    }
}
