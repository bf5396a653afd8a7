/*
 * Checks small engine pieces one at a time: one-shot callback lists, the room filter on frame
 * pushes, protobuf merging, the relay check reply, and the modules a start leaves on Core. Only
 * the last test starts an engine, through RoomRig; the others call the members directly, with no
 * connection. The callback lists, the check status and Core are static, so the class belongs to
 * the non-parallel "NetEngine" collection, and a test clears the tag or status it leaves set.
 */
using Google.Protobuf;
using Xunit;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.Sender;
using static Zub.Net.Tests.Api.RoomRig;

namespace Zub.Net.Tests.Api;

using ZubEngine.NetEngine.src.Util;

[Collection("NetEngine")]
public sealed class SmallMembersTests
{
    [Fact]
    public void One_shot_callbacks_run_once_in_order_and_a_failure_keeps_the_list_for_the_caller()
    {
        var seen = new List<string>();
        BroadcastOnce.Push("t", e => seen.Add("a" + e.Code));
        // A null callback may sit in the list: Once passes over it and still reaches the one
        // behind it.
        BroadcastOnce.Push("t", null);
        BroadcastOnce.Push("t", e => seen.Add("b" + e.Code));
        BroadcastOnce.Once("t", new ResponseEvent(1));
        // The first Once used up the list, so this call finds nothing to run and no "a2" or "b2"
        // appears.
        BroadcastOnce.Once("t", new ResponseEvent(2));
        Assert.Equal(["a1", "b1"], seen);

        BroadcastOnce.Push("f", _ => throw new InvalidOperationException("boom"));
        BroadcastOnce.Push("f", _ => seen.Add("after"));
        // The exception reaches the caller, cuts the run short before "after" is added, and leaves
        // the tag in place, so the caller has to remove it.
        Assert.Throws<InvalidOperationException>(() => BroadcastOnce.Once("f", new ResponseEvent(3)));
        Assert.True(BroadcastOnce.Callbacks.ContainsKey("f"));
        BroadcastOnce.RemoveCallbacksByTag("f");
        Assert.False(BroadcastOnce.Callbacks.ContainsKey("f"));
        Assert.DoesNotContain("after", seen);
    }

    [Theory]
    [InlineData("r1", "r1", true)]
    [InlineData("r1", "r2", false)]
    [InlineData("", "", true)]
    public void A_frame_push_reaches_the_callback_only_when_it_names_the_room(string stored, string pushed, bool delivered)
    {
        var room = new Room();
        room.RoomUtil.SetRoomInfo(new RoomInfo { Id = stored });
        room.RoomUtil.InitBroadcast();
        var got = new List<BroadcastEvent>();
        var e = new BroadcastEvent(null, "s");
        room.RoomBroadcast!.MatchFrameBroadcast(pushed, e, got.Add);
        // With no callback given, the call must return without throwing, whether or not the room
        // matches.
        room.RoomBroadcast.MatchFrameBroadcast(pushed, e, null);
        Assert.Equal(delivered ? 1 : 0, got.Count);
        Assert.Equal(0, room.RoomBroadcast.FrameBroadcastFrameId);
    }

    [Fact]
    public void Convert_merges_into_the_given_message_and_returns_it()
    {
        var target = new RoomInfo { Name = "kept" };
        // Unset fields are not on the wire, so the bytes carry only Id and the merge leaves Name
        // untouched.
        var same = Pb.convert(target, new RoomInfo { Id = "r1" }.ToByteString());
        Assert.Same(target, same);
        Assert.Equal(("r1", "kept"), (same.Id, same.Name));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(ErrCode.EcAccessGetRelayConnectErr, false)]
    public void A_relay_check_reply_marks_the_relay_checked_only_without_an_error(int code, bool checkedAfter)
    {
        var sender = new FrameSender(new BstCallbacks());
        ResponseEvent? result = null;
        sender.CheckLoginResponse(true, new DecodeRspResult(new ClientSendServerRsp { ErrCode = code, Seq = "s" }, null), e => result = e);
        Assert.Equal(checkedAfter, CheckLoginStatus.IsChecked());
        Assert.Equal((code, "s"), (result!.Code, result.Seq));
        // The status is static; without this reset the row with code 0 would leave it checked for
        // later tests.
        CheckLoginStatus.SetStatus(CheckLoginStatus.StatusType.Offline);
    }

    [Fact]
    public async Task A_start_puts_its_modules_on_the_core()
    {
        await using var rig = await StartAsync();
        Assert.Same(Sdk.Instance!.FrameSender, Core.FrameSender);
        Assert.NotNull(Core.Room);
        Assert.NotNull(Core.Sender);
        Assert.NotNull(Core.Matcher);
        Assert.NotNull(Core.BattleGame);
    }
}
