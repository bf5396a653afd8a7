/*
 * Pins down the outward forms of the protobuf messages: their JSON text, their wire bytes and the
 * declared schema. Most tests make a round trip, building or parsing a message, serialising it,
 * and comparing bytes or equality. Special care goes to what a plain round trip could lose: fields
 * the schema does not know, empty nested records, and the attributes of Frame that live in memory
 * and are not sent. The tests share no state.
 */
namespace Zub.Net.Tests.Schema;

using System.Text.Json;
using Google.Protobuf;
using Xunit;
using ZubEngine.NetEngine;

public class MessageFormTests
{
    /// <summary>
    /// Parses the text that ToString gives, which for protobuf messages is JSON, so assertions do
    /// not depend on spacing.
    /// </summary>
    private static JsonElement Json(IMessage message) => JsonDocument.Parse(message.ToString()!).RootElement;

    [Fact]
    public void Json_text_uses_camel_case_leaves_defaults_out_and_quotes_64_bit_numbers()
    {
        var room = new RoomInfo
        {
            Id = "r1", MaxPlayers = 8, FrameSyncState = FrameSyncState.Start, FrameRate = 15, StartGameTime = 1234567890123,
            PlayerList = { new PlayerInfo { Id = "p1", CommonNetworkState = (NetworkState)9, Timestamp = -5 } },
        };
        var json = Json(room);

        Assert.Equal("r1", json.GetProperty("id").GetString());
        // Quoting follows the declared type, not the magnitude: even 8 is quoted in a 64-bit
        // field, while the 32-bit frameRate stays a number.
        Assert.Equal("8", json.GetProperty("maxPlayers").GetString());
        Assert.Equal("1234567890123", json.GetProperty("startGameTime").GetString());
        Assert.Equal(15, json.GetProperty("frameRate").GetInt32());
        Assert.Equal("START", json.GetProperty("frameSyncState").GetString());
        var player = json.GetProperty("playerList")[0];
        Assert.Equal("-5", player.GetProperty("timestamp").GetString());
        Assert.Equal(9, player.GetProperty("commonNetworkState").GetInt32()); // undeclared value: its number
        Assert.False(json.TryGetProperty("name", out _));
        Assert.False(json.TryGetProperty("isPrivate", out _));
        Assert.False(player.TryGetProperty("relayNetworkState", out _));

        var chat = Json(new RecvFromClientBst { RoomId = "r1", SendPlayerId = "p2" });
        Assert.Equal(["roomId", "sendPlayerId"], chat.EnumerateObject().Select(p => p.Name));
        Assert.Empty(Json(new HeartBeatRsp()).EnumerateObject());
    }

    /// <summary>
    /// Unknown fields are written after the known ones, so the hex must list them last or the
    /// comparison of the bytes would fail.
    /// </summary>
    public static TheoryData<string, string> Unknown => new()
    {
        // message, bytes holding fields it does not know (written back after the known ones)
        { nameof(HeartBeatRsp), "2805" },
        { nameof(SendFrameRsp), "0A0178" },
        { nameof(SendGameBst), "1803" + "0807" + "120178" },
        { nameof(RoomInfo), "0A027231" + "A00601" },
        { nameof(RemovePlayerReq), "1A027031" + "0A0178" },
    };

    [Theory]
    [MemberData(nameof(Unknown))]
    public void Unknown_fields_are_kept_written_back_and_compared(string name, string hex)
    {
        // Searched by simple name because the messages do not share one namespace: SendGameBst
        // sits in the global one. The static Parser, and Clone below, are reached by reflection
        // since the type is known just at run time.
        var parser = typeof(RoomInfo).Assembly.GetTypes().First(t => t.Name == name).GetProperty("Parser")!.GetValue(null) as MessageParser;
        var bytes = Convert.FromHexString(hex);
        var message = parser!.ParseFrom(bytes);

        Assert.Equal(hex, Convert.ToHexString(message.ToByteArray()));
        var copy = (IMessage)message.GetType().GetMethod("Clone")!.Invoke(message, null)!;
        Assert.Equal(message, copy);
        Assert.Equal(hex, Convert.ToHexString(copy.ToByteArray()));
        // Where the input holds nothing but unknown fields, as for HeartBeatRsp, this shows that
        // equality takes them into account.
        Assert.NotEqual(parser.ParseFrom(ByteString.Empty), message);
    }

    [Fact]
    public void Room_record_keeps_unknown_fields_through_reply_reserialisation()
    {
        // The leading 0A07 wraps the seven bytes that follow as the reply's room record, so the
        // unknown field sits one level down.
        var reply = EnterRoomRsp.Parser.ParseFrom(Convert.FromHexString("0A07" + "0A027231" + "A00601"));
        var stored = RoomInfo.Parser.ParseFrom(reply.RoomInfo.ToByteArray());
        Assert.Equal(reply.RoomInfo, stored);
        // The copy constructor must carry the unknown field along as well.
        Assert.Equal("0A027231A00601", Convert.ToHexString(new RoomInfo(stored).ToByteArray()));
    }

    [Fact]
    public void Present_empty_record_reads_back_present_and_absent_stays_absent()
    {
        // An empty nested record is still written, as a tag with length zero, so it reads back as
        // an object; an unset one writes nothing and reads back as null.
        Assert.NotNull(LeaveRoomRsp.Parser.ParseFrom(new LeaveRoomRsp { RoomInfo = new RoomInfo() }.ToByteArray()).RoomInfo);
        Assert.Null(LeaveRoomRsp.Parser.ParseFrom(new LeaveRoomRsp().ToByteArray()).RoomInfo);
    }

    [Fact]
    public void Frame_local_attributes_stay_out_of_wire_equality_hash_clone_and_merge()
    {
        var frame = new Frame { Id = 5, Items = { new FrameItem { PlayerId = "p1", Data = "d" } }, Ext = new FrameExtInfo { Seed = 3 } };
        // RoomId, Time and IsReplay are set on this side alone. The parsed frame has their
        // defaults and must still be equal, with the same hash code.
        frame.RoomId = "r1";
        frame.Time = 1_700_000_000_000;
        frame.IsReplay = true;
        var plain = Frame.Parser.ParseFrom(frame.ToByteArray());

        Assert.Equal((null, 0L, false), (plain.RoomId, plain.Time, plain.IsReplay));
        Assert.Equal(frame, plain);
        Assert.Equal(frame.GetHashCode(), plain.GetHashCode());
        Assert.DoesNotContain("r1", frame.ToString());

        var clone = frame.Clone();
        Assert.Equal((null, 0L, false), (clone.RoomId, clone.Time, clone.IsReplay));
        // The clone is deep: items and extension are new objects, so changing the clone leaves the
        // source alone.
        Assert.NotSame(frame.Items[0], clone.Items[0]);
        Assert.NotSame(frame.Ext, clone.Ext);

        var target = new Frame { Id = 1, Items = { new FrameItem { PlayerId = "p0" } }, RoomId = "mine", Time = 9 };
        // Merging overwrites the scalar Id (1 becomes 5), appends to the list (1 + 1 = 2 items)
        // and fills in the missing Ext, while the target's own local attributes stay as they were.
        target.MergeFrom(frame.ToByteArray());
        Assert.Equal(("mine", 9L, false), (target.RoomId, target.Time, target.IsReplay));
        Assert.Equal((5UL, 2, 3UL), (target.Id, target.Items.Count, target.Ext.Seed));
    }

    [Fact]
    public void Frame_constructors_assign_the_room_and_own_their_extension()
    {
        var source = new Frame { Id = 4, Items = { new FrameItem { PlayerId = "p1" } }, Ext = new FrameExtInfo { Seed = 8 }, Time = 77, IsReplay = true };
        // The room comes from the second argument. Time and IsReplay are not taken from the
        // source, and the extension is cloned so the two frames do not share it.
        var copy = new Frame(source, "r2");
        Assert.Equal(source, copy);
        Assert.Equal(("r2", 0L, false), (copy.RoomId, copy.Time, copy.IsReplay));
        Assert.NotSame(source.Ext, copy.Ext);

        // A source without an extension must give a copy without one, not an empty record.
        Assert.Null(new Frame(new Frame { Id = 1 }, "r").Ext);
        // The push wraps its own copy of the frame, so naming the room there does not touch the
        // source.
        var push = new RecvFrameBst(source, "r3");
        Assert.Equal("r3", push.Frame.RoomId);
        Assert.NotSame(source, push.Frame);
    }

    [Fact]
    public void Schema_files_declare_every_message_and_enum_in_order()
    {
        // Descriptors list types in the order of the schema file, so adding, renaming or moving a
        // message there means changing this text as well.
        const string baseOrder = "ClientSendServerReq ClientSendServerRsp ServerSendClientBst HeartBeatReq HeartBeatRsp "
            + "StartFrameSyncReq StartFrameSyncRsp StopFrameSyncReq StopFrameSyncRsp FrameItem SendFrameReq SendFrameRsp "
            + "FrameExtInfo Frame RequestFrameReq RequestFrameRsp PlayerInfo RoomInfo CreateRoomReq CreateRoomRsp "
            + "JoinRoomReq JoinRoomRsp LeaveRoomReq LeaveRoomRsp DismissRoomReq DismissRoomRsp RemovePlayerReq "
            + "RemovePlayerRsp SvrRemovePlayerReq SvrRemovePlayerRsp GetRoomByRoomIdReq GetRoomByRoomIdRsp "
            + "ChangePlayerNetworkStateReq ChangePlayerNetworkStateRsp SendToClientReq SendToClientRsp EnterRoomReq "
            + "EnterRoomRsp MatchRoomSimpleReq MatchRoomSimpleRsp CreateRoomBst DestroyRoomBst JoinRoomBst LeaveRoomBst "
            + "RemovePlayerBst DismissRoomBst ChangePlayerNetworkStateBst StartFrameSyncBst StopFrameSyncBst "
            + "RecvFrameBst SendToGameSvrReq SendToGameSvrRsp RecvFromGameSvrBst RecvFromClientBst";
        var baseFile = BaseReflection.Descriptor;
        Assert.Equal("ZubEngine.NetEngine", baseFile.Package);
        Assert.Equal(baseOrder, string.Join(" ", baseFile.MessageTypes.Select(m => m.Name)));
        Assert.Equal("ClientSendServerReqCmd ServerSendClientBstType ProtoErrCode ConnectionType NetworkState FrameSyncState JoinRoomType WinType",
            string.Join(" ", baseFile.EnumTypes.Select(e => e.Name)));
        // Value counts match the enum names above by position: 20 belongs to
        // ClientSendServerReqCmd, the final 4 to WinType.
        Assert.Equal(new[] { 20, 14, 6, 2, 4, 2, 2, 4 }, baseFile.EnumTypes.Select(e => e.Values.Count));

        var gameFile = GameReflection.Descriptor;
        // This schema declares no package, and its generated classes have no C# namespace either,
        // as the last assertion confirms.
        Assert.Equal("", gameFile.Package);
        Assert.Equal("GetGameInfoReq GetGameInfoRsp SendGameDataReq SendGameDataRsp SendGameBst",
            string.Join(" ", gameFile.MessageTypes.Select(m => m.Name)));
        Assert.Null(typeof(SendGameBst).Namespace);
    }
}
