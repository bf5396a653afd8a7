namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Matcher;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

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
