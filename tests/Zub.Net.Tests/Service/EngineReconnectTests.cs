using Xunit;
using Zub.Net.Tests.Api;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using static Zub.Net.Tests.Api.RoomRig;

namespace Zub.Net.Tests.Service;

/// <summary>The engine's own road back after its connections drop, against the service's checks: it keeps its seat and its identity.</summary>
[Collection("NetEngine")] // the engine is process-wide: run alone with the other engine tests
public sealed class EngineReconnectTests
{
    [Fact]
    public async Task The_engine_reconnects_both_links_and_its_room_lookup_takes_the_seat_back()
    {
        await using var rig = await StartAsync();
        await rig.FrameSyncAsync();
        await using var bob = await RawPeer.ConnectAsync(rig.Service.Port, "bob");
        Assert.Equal(0, (await bob.EnterAsync(rig.Service.Sessions.Issue("bob", "r1"), "r1")).ErrCode);

        // The common link drops: bob sees the player go offline; the engine connects again on its own.
        int before = rig.Service.Connections(ServiceLink.Common).Single(c => c.PlayerId == Me).Id;
        rig.Service.Drop(ServiceLink.Common, Me);
        await Until(() => bob.PushesOf<ChangePlayerNetworkStateBst>(ServerSendClientBstType.EPushTypeNetworkState).Any(p => p.ChangePlayerId == Me && p.NetworkState == NetworkState.CommonOffline), "the player offline");
        await rig.Service.WaitForNewConnectionAsync(ServiceLink.Common, before, Wait);

        // What the game does once the link is back: look its room up with its game session.
        string session = rig.Service.Sessions.Issue(Me, "r1");
        var found = await Call(cb => Room.GetMyRoom(new GetRoomByRoomIdPara { RoomId = "r1", SessionId = session, PlayerId = Me }, cb));
        Assert.Equal(0, found.Code);
        await Until(() => bob.PushesOf<ChangePlayerNetworkStateBst>(ServerSendClientBstType.EPushTypeNetworkState).Any(p => p.ChangePlayerId == Me && p.NetworkState == NetworkState.CommonOnline), "the player online again");
        Assert.Equal(0, (await Call(cb => rig.Room.SendToClient(new SendToClientPara { PlayerId = Me, Msg = "back", RecvType = RecvType.RoomOthers }, cb))).Code);
        await Until(() => bob.PushesOf<RecvFromClientBst>(ServerSendClientBstType.EPushTypeRoomChat).Any(p => p.SendPlayerId == Me && p.Msg == "back"), "the player's chat after the reconnect");

        // The relay link drops too: the engine's relay comes back, is known as the player's again, and frames flow.
        rig.Service.DropRelay();
        int frames = rig.Frames.Count;
        await Until(() => rig.Frames.Count > frames + 5, "frames after the relay came back");
        Assert.Equal(["bob", Me], rig.Rooms.Find("r1")!.Snapshot().PlayerList.Select(p => p.Id).Order());
        Assert.Contains(rig.Service.Connections(ServiceLink.Relay), c => c.PlayerId == Me);
    }
}
