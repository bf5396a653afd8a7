namespace Zub.RoomService.Rooms;

/// <summary>
/// Faults that test tools script into the rooms (refused entries, failed lookups and fetches, a broken frame
/// stream). A running service has none.
/// </summary>
public interface IRoomFaults
{
    /// <summary>What to do with the next entry request.</summary>
    EntryFault NextEntry();

    /// <summary>Whether to answer the next lookup with "room not found".</summary>
    bool FailLookup();

    /// <summary>Whether to refuse a missed-frame fetch of a room (told the range asked for).</summary>
    bool FailFetch(string roomId, ulong begin, ulong end);

    /// <summary>The fault to apply to the next frame a room produces, or null.</summary>
    FrameFault? NextFrame(string roomId);
}

public enum EntryFault
{
    None,

    /// <summary>Answered with a refusal.</summary>
    Refuse,

    /// <summary>Left unanswered.</summary>
    Ignore,
}
