/*
 * Compares the exact protobuf bytes of client messages with hex written out by hand, so that a
 * changed field number, field order or default shows up as a failure. Cases maps a name to a
 * function that builds the bytes and to the expected hex; Names feeds those keys to the theory,
 * which looks the case up and runs it. In the hex, a tag byte is the field number times 8 plus the
 * wire type, so 0A027231 is field 1, two bytes long, holding "r1".
 */
namespace Zub.Net.Tests.Schema;

// Inside the namespace: the protobuf runtime brings a global namespace named Pb that would hide the codec.
using Xunit;
using System.Text;
using Google.Protobuf;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;

public class WireBytesTests
{
    /// <summary>
    /// Its 36 characters give the length byte 24 in the heartbeat case, so a text of another length
    /// would break that case and the size test.
    /// </summary>
    private const string Seq = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// Gives upper-case digits, as the comparison in the theory is case-sensitive.
    /// </summary>
    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    private static readonly RoomInfo StoredR1 = new() { Id = "r1" };

    // Each case: what the client builds, and the bytes the servers expect for it.
    private static readonly Dictionary<string, (Func<byte[]> Build, string Hex)> Cases = new()
    {
        ["relay heartbeat envelope"] = (
            () => Pb.EncodeReq(WireRequests.Envelope(100, Seq, "p1"), WireRequests.HeartBeat(ConnectionType.Relay, "", "p1")),
            "0864" + "1224" + Hex(Seq) + "1A0C" + "0A06" + Hex("userId") + "1202" + Hex("p1") + "2206" + "0801" + "1A02" + Hex("p1")),
        ["remove request"] = (() => WireRequests.RemovePlayer("p1").ToByteArray(), "1A027031"),
        ["leave request without player"] = (() => WireRequests.LeaveRoom("r1", "").ToByteArray(), "0A027231"),
        ["leave request"] = (() => WireRequests.LeaveRoom("r1", "p1").ToByteArray(), "0A02723112027031"),
        ["dismiss is the empty message"] = (() => WireRequests.DismissRoom().ToByteArray(), ""),
        // An all-default body leaves field 4 out of the envelope; command 0 leaves field 1 out.
        ["envelope of an empty dismiss"] = (() => Pb.EncodeReq(new ClientSendServerReq { Cmd = ClientSendServerReqCmd.ECmdDissmissRoomReq, Seq = "s" }, new DismissRoomReq()), "08D30F120173"),
        ["envelope of command 0"] = (() => Pb.EncodeReq(new ClientSendServerReq { Seq = "s" }, new HeartBeatReq { PlayerId = "p" }), "120173" + "2203" + "1A0170"),
        ["reply with code 0"] = (() => new ClientSendServerRsp { Seq = "s" }.ToByteArray(), "0A0173"),
        ["empty frame"] = (() => new Frame().ToByteArray(), ""),
        ["frame with an empty extension"] = (() => new Frame { Ext = new FrameExtInfo() }.ToByteArray(), "1A00"),
        ["game info with defaults"] = (() => WireRequests.GetGameInfo("r1", 0, 0).ToByteArray(), "0A027231"),
        ["enter request in field order"] = (
            () => WireRequests.EnterRoom("e", "t", 8, false, "", WireRequests.PlayerRecord("p1", "", "", 0), "s", "r", "g").ToByteArray(),
            "0A0165" + "120174" + "1808" + "3204" + "0A027031" + "3A0173" + "420172" + "620167"),
        ["join request with team 0 and no join type"] = (
            () => WireRequests.JoinRoom(WireRequests.PlayerRecord("p1", "", "", 0), "", StoredR1).ToByteArray(),
            "0A027231" + "120130" + "2204" + "0A027031"),
        ["room message keeps receiver order"] = (
            () => WireRequests.SendToClient("p1", "r1", "m", ["b", "a", "b"]).ToByteArray(),
            "0A027231" + "120162" + "120161" + "120162" + "1A016D" + "22027031"),
        // A push type the schema does not declare stays that number when written back.
        ["undeclared push type written back"] = (
            () => Pb.DecodeBst(Convert.FromHexString("08C801" + "120173" + "1A020801")).BstPacket.ToByteArray(),
            "08C801" + "120173" + "1A020801"),
    };

    /// <summary>
    /// The runner cannot serialise a delegate, so the theory carries only the key and each case
    /// shows up under its own name. A new entry in Cases becomes a test without further change.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Encodes_to_the_expected_bytes(string name)
    {
        // Comes before build runs, since one of the cases goes through Pb.DecodeBst.
        Pb.Init();
        var (build, hex) = Cases[name];
        Assert.Equal(hex, Convert.ToHexString(build()));
    }

    [Fact]
    public void Relay_heartbeat_envelope_is_62_bytes()
    {
        // The sum is 2 bytes for the command, 2 + 36 for the sequence text, 2 + 12 for the
        // metadata entry and 2 + 6 for the body.
        Assert.Equal(62, Cases["relay heartbeat envelope"].Build().Length);
    }
}
