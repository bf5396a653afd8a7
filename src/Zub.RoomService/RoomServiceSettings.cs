namespace Zub.RoomService;

/// <summary>
/// The service's limits and times. The defaults fit the game's own clients: a request envelope of at most
/// 4096 bytes, a heartbeat every 3 s, a reconnect series of a few seconds.
/// </summary>
public sealed class RoomServiceSettings
{
    /// <summary>Most players in one room: the game seats eight; a room asked for with more (or none) gets this many.</summary>
    public int MaxPlayers { get; init; } = 8;

    /// <summary>The largest message a connection may send; a larger one closes that connection (the game's are 4 KiB at most).</summary>
    public int MaxMessageBytes { get; init; } = 64 * 1024;

    /// <summary>Bytes that may wait for one peer before the peer is dropped.</summary>
    public long MaxQueuedBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>Messages that may wait for one peer before the peer is dropped.</summary>
    public int MaxQueuedMessages { get; init; } = 2048;

    /// <summary>How long a connection may stay open without entering a room (zero: no limit).</summary>
    public TimeSpan EntryTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a connection may stay silent (no heartbeat, no request) before it is closed (zero: no limit).</summary>
    public TimeSpan SilenceTimeout { get; init; } = TimeSpan.FromSeconds(9);

    /// <summary>How long a player may stay away (offline) before the room lets the seat go.</summary>
    public TimeSpan AwayGrace { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How many connections must come and go at once (most of a peak closed) for the service to give their memory back with one collection; zero: never.</summary>
    public int TrimAfterFlood { get; init; } = 1000;

    /// <summary>How often the time limits are looked at.</summary>
    public TimeSpan SweepPeriod { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>The clock of the time limits, in milliseconds (any origin).</summary>
    public Func<long> Clock { get; init; } = () => Environment.TickCount64;

    /// <summary>Where the service's lines go (a client's fault is one line, never a stack trace).</summary>
    public Action<string> Log { get; init; } = line => Console.Error.WriteLine(line);
}
