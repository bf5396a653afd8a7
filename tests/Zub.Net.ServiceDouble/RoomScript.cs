using System.Collections.Concurrent;
using Zub.RoomService.Rooms;

namespace Zub.Net.ServiceDouble;

/// <summary>The rooms' scripted faults, and a record of the missed-frame fetches.</summary>
public sealed class RoomScript : IRoomFaults
{
    private readonly ConcurrentDictionary<string, RoomFaultScript> _rooms = new(StringComparer.Ordinal);
    private int _refuseEntries;
    private int _ignoreEntries;
    private int _failLookups;

    /// <summary>Entry requests still to refuse (answered with <see cref="ServiceRooms.EntryRefused"/>).</summary>
    public int RefuseEntries
    {
        get => Volatile.Read(ref _refuseEntries);
        set => Volatile.Write(ref _refuseEntries, value);
    }

    /// <summary>Entry requests still to leave unanswered.</summary>
    public int IgnoreEntries
    {
        get => Volatile.Read(ref _ignoreEntries);
        set => Volatile.Write(ref _ignoreEntries, value);
    }

    /// <summary>Room lookups still to answer with "room not found", whatever the room.</summary>
    public int FailLookups
    {
        get => Volatile.Read(ref _failLookups);
        set => Volatile.Write(ref _failLookups, value);
    }

    /// <summary>The script of one room.</summary>
    public RoomFaultScript Of(string roomId) => _rooms.GetOrAdd(roomId, _ => new RoomFaultScript());

    public EntryFault NextEntry()
    {
        if (Take(ref _ignoreEntries)) return EntryFault.Ignore;
        if (Take(ref _refuseEntries)) return EntryFault.Refuse;
        return EntryFault.None;
    }

    public bool FailLookup() => Take(ref _failLookups);

    public bool FailFetch(string roomId, ulong begin, ulong end)
    {
        var room = Of(roomId);
        room.FetchRanges.Enqueue((begin, end));
        Interlocked.Increment(ref room.FetchCountField);
        return Take(ref room.FetchFailuresField);
    }

    public FrameFault? NextFrame(string roomId) => _rooms.TryGetValue(roomId, out var room) && room.Faults.TryDequeue(out var f) ? f : null;

    private static bool Take(ref int counter)
    {
        while (true)
        {
            int n = Volatile.Read(ref counter);
            if (n <= 0) return false;
            if (Interlocked.CompareExchange(ref counter, n - 1, n) == n) return true;
        }
    }
}

/// <summary>One room's scripted faults.</summary>
public sealed class RoomFaultScript
{
    internal int FetchFailuresField;
    internal int FetchCountField;

    /// <summary>Faults applied, one per frame, to the next frames the room produces.</summary>
    public ConcurrentQueue<FrameFault> Faults { get; } = new();

    /// <summary>Missed-frame fetches still to be refused (answered with 40012).</summary>
    public int FetchFailures
    {
        get => Volatile.Read(ref FetchFailuresField);
        set => Volatile.Write(ref FetchFailuresField, value);
    }

    /// <summary>Missed-frame fetches asked so far (refused ones included).</summary>
    public int FetchCount => Volatile.Read(ref FetchCountField);

    /// <summary>Fetch ranges asked for, in order.</summary>
    public ConcurrentQueue<(ulong Begin, ulong End)> FetchRanges { get; } = new();
}
