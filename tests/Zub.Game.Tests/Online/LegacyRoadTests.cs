using System.Diagnostics;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Host;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using Zub.RoomService.Rooms;
using ZubEngine.NetEngine;

namespace Zub.Game.Tests.Online;

/// <summary>The room client's older road into a room, against the local room service.</summary>
public sealed class LegacyRoadTests : IAsyncLifetime
{
    private readonly BridgeRig rig = new();
    private MultiplayerServiceDouble service = null!;
    private ServiceRooms rooms = null!;
    private GameController gc = null!;
    private ClientMgr client = null!;

    public async Task InitializeAsync()
    {
        MessageHelper.Cleanup();
        service = await MultiplayerServiceDouble.StartAsync();
        // The older road carries no game session: the double signs one for the player each request names.
        rooms = service.AddRooms(sessionless: true);
        MainThread.Claim();
        gc = new GameObject("GameController").AddComponent<GameController>();
        gc.gameInfo = new Zub.Game.GameInfo { DIYMapId = "M7", myUid = "u1" };
        gc.onLineDataInfo = new OnLineDataInfo { roomMode = 0, onlineVersion = 3, actId = "act9" };
        GameUI.Build();
        client = new GameObject("ClientMgr").AddComponent<ClientMgr>();
        var started = new TaskCompletionSource<ResponseEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
        Listener.Init(new GameInfoPara { OpenId = "p1" }, new ConfigPara { Url = service.Host, Port = service.Port, ReconnectMaxTimes = 5, ReconnectInterval = 200, ResendInterval = 1_000_000, ResendTimeout = 10_000_000 }, e => started.TrySetResult(e));
        Assert.Equal(0, (await started.Task.WaitAsync(TimeSpan.FromSeconds(10))).Code);
        MainThread.Claim();
        Global.Room = new ZubEngine.NetEngine.Room();
        Listener.Add(Global.Room);
    }

    public async Task DisposeAsync()
    {
        Global.UnInit();
        Global.Room = null;
        rooms.Dispose();
        await service.DisposeAsync();
        MainThread.Claim();
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        rig.Dispose();
    }

    private bool Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            rig.Frames(1);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    private static RoomInfo Record => Global.Room!.RoomInfo;
    private static string Tip => AlarmTips.Instance?.tipsText?.text ?? "";
    private static string ForcedOut => ForceExitPanel.Instance is { } p && p.gameObject.activeSelf ? p.contentText?.text ?? "" : "";
    private static bool InRoom => Global.Room!.IsInRoom();

    [Theory]
    [InlineData(1, "private_room,", true, "M7|3")]
    [InlineData(4, "act_room,", true, "2|act9|3")]
    [InlineData(0, "", false, "M7|3")]
    public void The_room_mode_chooses_create_activity_or_match(int roomMode, string name, bool isPrivate, string roomType)
    {
        gc.onLineDataInfo!.roomMode = roomMode;
        client.HandleEnterRoom();
        Assert.True(Until(() => InRoom), "entered");
        Assert.Equal(isPrivate, Record.IsPrivate);
        Assert.Equal(roomType, Record.Type);
        Assert.Equal(8UL, Record.MaxPlayers);
        // The service keeps no names or properties: the request is read from its builder.
        var para = roomMode == 4 ? client.GetCreateActPara() : client.GetCreateRoomPara();
        if (name.Length > 0) Assert.Equal(name, para.RoomName);
        Assert.Equal(roomMode == 4 ? "{\"mapId\":\"M7\"}" : "", para.CustomProperties);
    }

    [Theory]
    [InlineData(1, "该房间已不存在，自动创建新私人房间", true)]
    [InlineData(0, "该房间已不存在，自动加入新房间", false)]
    public void Joining_a_room_that_is_gone_makes_a_private_room_or_matches(int isPrivate, string tip, bool privateAfter)
    {
        gc.onLineDataInfo!.isPrivate = isPrivate;
        client.JoinRoom("gone");
        Assert.True(Until(() => InRoom), "in a room after all");
        Assert.Equal(tip, Tip);
        Assert.Equal(privateAfter, Record.IsPrivate);
    }

    [Fact]
    public void Joining_an_activity_that_is_gone_forces_the_player_out()
    {
        client.JoinAct("gone");
        Assert.True(Until(() => ForcedOut == "该活动不存在"));
    }

    [Fact]
    public void Looking_up_the_players_room_leaves_one_it_is_still_in_and_takes_the_road_again()
    {
        gc.onLineDataInfo!.roomMode = 1;
        client.CreateRoom();
        Assert.True(Until(() => InRoom));
        string first = Record.Id;
        gc.onLineDataInfo.roomMode = 0;
        client.GetMyRoom();
        Assert.True(Until(() => InRoom && Record.Id != first && !Record.IsPrivate), "left the private room and matched a public one");
    }

    [Fact]
    public void Leaving_fails_three_times_a_second_apart_then_forces_the_player_out()
    {
        client.LeaveAndDeal(); // not in any room: every leave fails
        Assert.True(Until(() => Tip == "已在房间，尝试离开原房间"));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Until(() => World.Current.Services.Get<LegacyRoomState>().leaveTryTime == i + 1 || ForcedOut.Length > 0));
            rig.Seconds(1.1f);
        }
        Assert.True(Until(() => Tip == "离开原来房间失败" && ForceExitPanel.Instance!.gameObject.activeSelf));
    }

    [Fact]
    public void Without_an_engine_room_the_old_road_stops_with_its_line()
    {
        Global.Room = null;
        client.MatchRoom();
        client.JoinRoom("r");
        Assert.Equal(2, rig.Log.Count(l => l.Contains(ClientMgrLegacyRoad.NotInitLine)));
        Assert.Equal(3UL, client.ChangeCustomPlayerStatus().CustomPlayerStatus);
    }
}
