/*
 * Sends a live room service messages it must refuse, and lets connections idle past their
 * time-out, then checks the close status, the log and the effect on others. The first test puts
 * two peers in one room, has one send a row of BadFraming, and asks the other for a heartbeat to
 * show that it is still served. The second closes forty connections by moving the rig's clock
 * instead of waiting, so its steps must keep their order: each clock move is followed by a wait
 * for what it should cause.
 */
using System.Net.WebSockets;
using Google.Protobuf;
using Xunit;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using static Zub.Net.Tests.Service.ServiceRig;

namespace Zub.Net.Tests.Service;

/// <summary>Messages that are not the game's frames close their own connection with a status that says why, in one line; floods of closes stay a few lines.</summary>
public sealed class FramingTests
{
    private const string Room = "r1";

    /// <summary>
    /// The columns are a name for the case, the bytes, whether they go out as a text message, and
    /// the status expected. A broken frame gives ProtocolError, a sound frame around an unreadable
    /// envelope InvalidPayloadData, and good bytes sent as text InvalidMessageType.
    /// </summary>
    public static TheoryData<string, byte[], bool, WebSocketCloseStatus> BadFraming()
    {
        byte[] envelope = new ClientSendServerReq { Cmd = ClientSendServerReqCmd.ECmdHeartBeatReq, Seq = "s", Metadata = { ["userId"] = "bob" } }.ToByteArray();
        // A frame is a start tag, four bytes of length, the envelope and an end tag, so at least 6
        // bytes: the three-byte row cannot be one, and the two length rows state a size that
        // differs from what follows.
        byte[] good = WireFrames.Frame(WireFrames.ClientPre, envelope, WireFrames.ClientEnd);
        // Works on a copy so that good stays intact for the other rows; a negative position counts
        // from the end, so -1 is the end tag.
        byte[] With(int at, byte value) { var copy = good.ToArray(); copy[at < 0 ? copy.Length + at : at] = value; return copy; }
        return new()
        {
            { "a wrong start tag", With(0, 7), false, WebSocketCloseStatus.ProtocolError },
            { "a wrong end tag", With(-1, 9), false, WebSocketCloseStatus.ProtocolError },
            { "the tags of a push", WireFrames.Frame(WireFrames.ServerPre, envelope, WireFrames.ServerEnd), false, WebSocketCloseStatus.ProtocolError },
            { "a length too long", WireFrames.Frame(WireFrames.ClientPre, envelope, WireFrames.ClientEnd, (uint)envelope.Length + 1), false, WebSocketCloseStatus.ProtocolError },
            { "a length too short", WireFrames.Frame(WireFrames.ClientPre, envelope, WireFrames.ClientEnd, 1), false, WebSocketCloseStatus.ProtocolError },
            { "fewer bytes than a frame", [2, 0, 3], false, WebSocketCloseStatus.ProtocolError },
            { "an envelope that does not parse", WireFrames.Frame(WireFrames.ClientPre, Zub.Net.ServiceDouble.BadFrames.Undecodable, WireFrames.ClientEnd), false, WebSocketCloseStatus.InvalidPayloadData },
            { "a good frame as text", good, true, WebSocketCloseStatus.InvalidMessageType },
        };
    }

    [Theory]
    [MemberData(nameof(BadFraming))]
    public async Task Bad_framing_inside_a_room_closes_that_connection_with_its_status_and_one_line(string what, byte[] data, bool text, WebSocketCloseStatus status)
    {
        await using var rig = await StartAsync();
        var alice = await rig.EnteredAsync("alice", Room);
        var bob = await rig.EnteredAsync("bob", Room);
        // Read while bob is still connected, because the log names a connection by this id and the
        // list may no longer hold it after the close.
        int id = rig.Service.Service.Connections(ServiceLink.Common).Single(c => c.PlayerId == "bob").Id;

        await bob.SendRawAsync(data, text ? WebSocketMessageType.Text : WebSocketMessageType.Binary);
        // RawPeer sets Closed to null when the link breaks without a close message, so this also
        // fails if the service merely cuts the connection.
        Assert.Equal(status, await bob.Closed.Task.WaitAsync(RawPeer.Wait));
        // The space after the id keeps connection 1 from matching a line about connection 12.
        Assert.Single(rig.Log, l => l.Contains($"closed connection {id} ", StringComparison.Ordinal));
        Assert.Equal(0, (await alice.HeartbeatAsync()).ErrCode);
        Assert.True(alice.IsOpen, what);
    }

    [Fact]
    public async Task Many_connections_closed_at_once_are_a_few_lines_and_a_count_and_their_memory_is_given_back()
    {
        await using var rig = await StartAsync(trimAfterFlood: 30);
        var idle = new List<RawPeer>();
        // These peers connect but never ask to enter a room, which is what makes the entry
        // time-out apply to them.
        for (int i = 0; i < 40; i++) idle.Add(await rig.PeerAsync("idle" + i));
        rig.Clock.Advance(TimeSpan.FromSeconds(21)); // past the entry time-out: the next sweep closes all forty
        // All forty must be gone before the clock moves again, so that their closes are in when
        // the interval's count is written.
        await Until(() => rig.Service.Service.Server.ConnectionCount == 0, "every idle connection closed");
        rig.Clock.Advance(TimeSpan.FromSeconds(2)); // the interval is over: its count is written
        await Until(() => rig.Log.Any(l => l.Contains("more connections", StringComparison.Ordinal)), "the count of the rest");
        // Counted after the summary line has appeared, because the next check relies on it: with
        // 10 single lines, the summary must speak of 30 more.
        int written = CountClosed(rig);
        Assert.InRange(written, 1, 10);
        Assert.Contains(rig.Log, l => l.Contains($"closed {40 - written} more connections", StringComparison.Ordinal) && l.Contains("did not enter a room in time", StringComparison.Ordinal));
        // Once the count has held for a second of the service's clock, one collection gives the memory back
        // (the clock moves on a little at each look, however seldom the busy machine runs the sweep).
        await Until(() =>
        {
            rig.Clock.Advance(TimeSpan.FromMilliseconds(100));
            return rig.Log.Any(l => l.Contains(" of 40 connections went: memory given back", StringComparison.Ordinal));
        }, "the collection after the flood");
        // One collection serves the whole flood, not one for each close.
        Assert.Single(rig.Log, l => l.Contains("memory given back", StringComparison.Ordinal));
    }

    /// <summary>
    /// The summary line has a number after "closed", so this prefix does not count it.
    /// </summary>
    private static int CountClosed(ServiceRig rig) => rig.Log.Count(l => l.StartsWith("room service: closed connection", StringComparison.Ordinal));
}
