/*
 * Checks how Pb turns wire bytes into typed messages and back. DecodeRsp picks the parser for a
 * reply's body through a lookup the caller passes in, from sequence text to command number, while
 * DecodeBst goes by the type inside the push itself. Reply and Push build the envelopes most tests
 * feed in, and the tables RspDic and BstDic, shared through static members, decide which numbers
 * have a body type. A number outside the tables still yields the envelope, with a null body; bytes
 * that do not parse yield nothing.
 */
namespace Zub.Net.Tests.Schema;

// Inside the namespace: the protobuf runtime brings a global namespace named Pb that would hide the codec.
using Xunit;
using Google.Protobuf;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;

public class PbTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so Init runs again before every one and must
    /// tolerate being repeated.
    /// </summary>
    public PbTests() => Pb.Init();

    /// <summary>
    /// A null body becomes ByteString.Empty because a protobuf bytes property refuses null.
    /// </summary>
    private static byte[] Reply(string seq, int errCode, IMessage? body) =>
        new ClientSendServerRsp { Seq = seq, ErrCode = errCode, Body = body?.ToByteString() ?? ByteString.Empty }.ToByteArray();

    /// <summary>
    /// The type comes in as a plain int so that numbers the enum does not declare, such as 200, can
    /// be sent too.
    /// </summary>
    private static byte[] Push(int type, IMessage? body) =>
        new ServerSendClientBst { Type = (ServerSendClientBstType)type, Seq = "b", Body = body?.ToByteString() ?? ByteString.Empty }.ToByteArray();

    [Fact]
    public void A_second_init_leaves_the_frozen_tables_as_they_were()
    {
        var rsp = Pb.RspDic;
        var bst = Pb.BstDic;
        Pb.Init();
        Pb.Init();
        // 17 and 11 are the numbers of rows with a non-null type in the two theories below; a new
        // table entry needs a new row there and a new count here.
        Assert.Equal(17, Pb.RspDic.Count);
        Assert.Equal(11, Pb.BstDic.Count);
        Assert.Same(rsp, Pb.RspDic);
        Assert.Same(bst, Pb.BstDic);
        // The cast reaches Remove through the mutable interface, so this shows that even a caller
        // who casts cannot take command 100 out.
        Assert.Throws<NotSupportedException>(() => ((IDictionary<int, MessageParser>)Pb.RspDic).Remove(100));
    }

    [Theory]
    [InlineData(100, typeof(HeartBeatRsp))]
    [InlineData(2000, typeof(CreateRoomRsp))]
    [InlineData(2001, typeof(JoinRoomRsp))]
    [InlineData(2002, typeof(LeaveRoomRsp))]
    [InlineData(2003, typeof(DismissRoomRsp))]
    [InlineData(2004, typeof(GetRoomByRoomIdRsp))]
    [InlineData(2005, typeof(RemovePlayerRsp))]
    [InlineData(2010, typeof(StartFrameSyncRsp))]
    [InlineData(2011, typeof(StopFrameSyncRsp))]
    [InlineData(2012, typeof(SendToClientRsp))]
    [InlineData(2013, typeof(EnterRoomRsp))]
    [InlineData(2014, typeof(GetGameInfoRsp))]
    [InlineData(2015, typeof(SendGameDataRsp))]
    [InlineData(3000, typeof(MatchRoomSimpleRsp))]
    [InlineData(4000, typeof(SendFrameRsp))]
    [InlineData(4001, typeof(RequestFrameRsp))]
    [InlineData(4002, typeof(SendToGameSvrRsp))]
    [InlineData(0, null)]
    [InlineData(2006, null)]
    [InlineData(4003, null)]
    [InlineData(-1, null)]
    public void Reply_body_follows_the_pending_command(int cmd, Type? expected)
    {
        // The lookup answers with the command for "s1" alone, so a typed body also proves that
        // DecodeRsp handed it the reply's own sequence text.
        var result = Pb.DecodeRsp(Reply("s1", 0, null), seq => seq == "s1" ? cmd : -1);
        Assert.Equal("s1", result.RspPacket.Seq);
        Assert.Equal(expected, result.Body?.GetType());
    }

    [Theory]
    [InlineData(1, typeof(RecvFrameBst))]
    [InlineData(2, typeof(RecvFromGameSvrBst))]
    [InlineData(101, typeof(JoinRoomBst))]
    [InlineData(102, typeof(LeaveRoomBst))]
    [InlineData(103, typeof(DismissRoomBst))]
    [InlineData(104, typeof(RemovePlayerBst))]
    [InlineData(106, typeof(ChangePlayerNetworkStateBst))]
    [InlineData(107, typeof(StartFrameSyncBst))]
    [InlineData(108, typeof(StopFrameSyncBst))]
    [InlineData(109, typeof(RecvFromClientBst))]
    [InlineData(110, typeof(SendGameBst))]
    [InlineData(0, null)]
    [InlineData(100, null)]
    [InlineData(105, null)]
    [InlineData(200, null)]
    public void Push_body_follows_the_push_type(int type, Type? expected)
    {
        // The body is empty in each row, so the type number by itself decides the result: 105 has
        // no table entry and gives a null body, yet its envelope keeps 105 and "b".
        var result = Pb.DecodeBst(Push(type, null));
        Assert.Equal(type, (int)result.BstPacket.Type);
        Assert.Equal("b", result.BstPacket.Seq);
        Assert.Equal(expected, result.Body?.GetType());
    }

    [Fact]
    public void Refused_enter_with_empty_body_still_decodes_to_an_enter_reply()
    {
        // Zero bytes parse as a message with all defaults, so a refusal gives an EnterRoomRsp
        // whose RoomInfo is null; callers must look at ErrCode before they use the room.
        var result = Pb.DecodeRsp(Reply("s1", 20011, null), _ => 2013);
        Assert.Equal(20011, result.RspPacket.ErrCode);
        var body = Assert.IsType<EnterRoomRsp>(result.Body);
        Assert.Null(body.RoomInfo);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no-such-seq")]
    public void Reply_with_unknown_sequence_text_has_no_body(string seq)
    {
        // The body is a valid enter reply, so the null below can come only from the lookup's -1
        // and not from a failed parse.
        var valid = new EnterRoomRsp { RoomInfo = new RoomInfo { Id = "r1" } };
        var result = Pb.DecodeRsp(Reply(seq, 0, valid), s => s == "pending" ? 2013 : -1);
        Assert.Null(result.Body);
        Assert.Equal(seq, result.RspPacket.Seq);
    }

    [Fact]
    public void Decoded_bodies_carry_their_fields()
    {
        var frame = new Frame { Id = 7, Items = { new FrameItem { PlayerId = "p2", Data = "pose" } } };
        var push = Pb.DecodeBst(Push(1, new RecvFrameBst { Frame = frame }));
        Assert.Equal(frame, Assert.IsType<RecvFrameBst>(push.Body).Frame);

        // A newer server's field on the heartbeat reply stays in the body.
        var hb = Pb.DecodeRsp(new ClientSendServerRsp { Seq = "h", Body = ByteString.CopyFrom(0x28, 0x05) }.ToByteArray(), _ => 100);
        // 0x28 is the tag of field 5 as a varint and 0x05 its value; getting the same two bytes
        // back shows that the parser keeps unknown fields.
        Assert.Equal(new byte[] { 0x28, 0x05 }, Assert.IsType<HeartBeatRsp>(hb.Body).ToByteArray());
    }

    [Fact]
    public void Encode_sets_the_body_of_the_envelope()
    {
        var packet = WireRequests.Envelope(2002, "s", "p1");
        var bytes = Pb.EncodeReq(packet, WireRequests.LeaveRoom("r1", "p1"));
        var back = ClientSendServerReq.Parser.ParseFrom(bytes);
        // This holds only because EncodeReq stores the body in the packet it is given; the
        // caller's object is changed by the call.
        Assert.Equal(packet, back);
        Assert.Equal(WireRequests.LeaveRoom("r1", "p1"), LeaveRoomReq.Parser.ParseFrom(back.Body));
        Assert.Equal("p1", back.Metadata["userId"]);
    }

    /// <summary>
    /// Each row is a reply and a push in hex. In the last row the body is a lone 0A, a tag with no
    /// length after it; it is reached only because command 2013 and push type 1 both have parsers.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "0A05", "0A05" },                           // text longer than the bytes left
        { "0B", "0B" },                               // start-group wire type
        { "00", "00" },                               // field number 0
        { "0A0173" + "2201" + "0A", "0801" + "1A01" + "0A" }, // envelopes fine, bodies that do not parse
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Undecodable_input_goes_to_the_error_log_and_is_dropped(string replyHex, string pushHex)
    {
        var lines = new List<string>();
        // WireLog.Errors is a static event, so lines may arrive from other threads: hence the lock
        // here, and the removal in the finally block, which keeps the handler from outliving the
        // test.
        void Sink(string line) { lock (lines) lines.Add(line); }
        WireLog.Errors += Sink;
        try
        {
            var reply = Convert.FromHexString(replyHex);
            Assert.False(Pb.TryDecodeRsp(reply, _ => 2013, out _));
            Assert.False(Pb.TryDecodeBst(Convert.FromHexString(pushHex), out _));
            Assert.Throws<InvalidProtocolBufferException>(() => Pb.DecodeRsp(reply, _ => 2013));
        }
        finally { WireLog.Errors -= Sink; }
        // Still locked after the removal, because a call already under way may yet add a line.
        lock (lines)
        {
            Assert.Contains(lines, l => l.StartsWith("Pb DecodeRsp dropped"));
            Assert.Contains(lines, l => l.StartsWith("Pb DecodeBst dropped"));
        }
    }
}
