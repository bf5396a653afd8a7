namespace ZubEngine.NetEngine;

/// <summary>
/// Client-only attributes of a synchronised frame. They are plain fields outside the
/// generated members, so the wire form, equality, hashing, cloning and merging never see them.
/// </summary>
public sealed partial class Frame
{
    /// <summary>The room the client assigns the frame to; null until assigned.</summary>
    public string? RoomId { get; set; }

    /// <summary>Fitted delivery time in ms since 1970 (UTC); a fetched frame holds its fetch time in whole seconds until delivered.</summary>
    public long Time { get; set; }

    /// <summary>True for a frame fetched again with a missed-frames request rather than pushed live.</summary>
    public bool IsReplay { get; set; }

    /// <summary>A frame carrying the source's id and items, assigned to <paramref name="roomId"/>, with an extension record of its own.</summary>
    public Frame(Frame source, string roomId) : this()
    {
        ArgumentNullException.ThrowIfNull(source);
        Id = source.Id;
        Items.AddRange(source.Items);
        RoomId = roomId;
        if (source.Ext != null)
            Ext = new FrameExtInfo { Seed = source.Ext.Seed };
    }
}
