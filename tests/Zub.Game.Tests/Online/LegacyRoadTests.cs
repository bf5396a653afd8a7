/*
 * Runs ClientMgr's older entry and leave operations against a local room service that refuses
 * requests without a game session. InitializeAsync builds the game objects, starts the engine and
 * sets Global.Room; the tests then call the client and step frames until its tips or the
 * forced-exit panel show the outcome. The network answers in real time while the game moves only
 * with rig frames, so Until steps, checks and sleeps in turn. Engine, room and messages are static
 * state, so DisposeAsync clears them for the next case.
 */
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

/// <summary>
/// The room client's older road into a room, against the local room service as it really is: the road
/// carries no game session, so every way in is refused, and the player is told so and stays out.
/// </summary>
public sealed class LegacyRoadTests : IAsyncLifetime
{
    private readonly BridgeRig rig = new();
    private MultiplayerServiceDouble service = null!;
    private ServiceRooms rooms = null!;
    private GameController gc = null!;
    private ClientMgr client = null!;

    /// <summary>
    /// Each await may resume on another thread, so MainThread.Claim is called again before the game
    /// objects are built and before the room is made. The engine must report code 0 before the room
    /// is created and added to Listener.
    /// </summary>
    public async Task InitializeAsync()
    {
        MessageHelper.Cleanup();
        service = await MultiplayerServiceDouble.StartAsync();
        rooms = service.AddRooms();
        MainThread.Claim();
        gc = new GameObject("GameController").AddComponent<GameController>();
        gc.gameInfo = new Zub.Game.GameInfo { DIYMapId = "M7", myUid = "u1" };
        gc.onLineDataInfo = new OnLineDataInfo { roomMode = 0, onlineVersion = 3, actId = "act9" };
        GameUI.Build();
        client = new GameObject("ClientMgr").AddComponent<ClientMgr>();
        // RunContinuationsAsynchronously keeps the rest of this method from running inside the
        // engine's own callback.
        var started = new TaskCompletionSource<ResponseEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
        Listener.Init(new GameInfoPara { OpenId = "p1" }, new ConfigPara { Url = service.Host, Port = service.Port, ReconnectMaxTimes = 5, ReconnectInterval = 200, ResendInterval = 1_000_000, ResendTimeout = 10_000_000 }, e => started.TrySetResult(e));
        Assert.Equal(0, (await started.Task.WaitAsync(TimeSpan.FromSeconds(60))).Code);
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

    /// <summary>
    /// Steps a frame before the first check, so at least one frame runs even if the condition
    /// already holds.
    /// </summary>
    private bool Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            rig.Frames(1);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    private static RoomInfo Record => Global.Room!.RoomInfo;
    private static string Tip => AlarmTips.Instance?.tipsText?.text ?? "";
    /// <summary>
    /// Empty while the panel is missing or hidden, so old text on a hidden panel is not taken for a
    /// message.
    /// </summary>
    private static string ForcedOut => ForceExitPanel.Instance is { } p && p.gameObject.activeSelf ? p.contentText?.text ?? "" : "";
    private static bool InRoom => Global.Room!.IsInRoom();

    private static readonly string Refused = ServiceRooms.BadSession.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A null tip or an empty forcedOut means that text is not checked; the forced exit itself is
    /// awaited in every row. For roomMode 4 the panel must read the row's prefix followed by the
    /// BadSession code.
    /// </summary>
    [Theory]
    // Create (private), match (public) and create an activity: refused, the room's message that the player must leave.
    [InlineData(1, 0, "", null, "")]
    [InlineData(0, 0, "", null, "")]
    [InlineData(4, 0, "", null, "创建活动失败，请退出重试：")]
    // Join by a code: refused, said, then a match of its own, refused too.
    [InlineData(2, 0, "r9", "进房异常，自动匹配新房间 Code:", "")]
    [InlineData(2, 1, "r9", "进房异常，自动匹配新房间 Code:", "")]
    [InlineData(5, 0, "r9", null, "进入活动失败:")]
    public void Every_way_in_without_a_game_session_is_refused_and_the_player_is_told(int roomMode, int isPrivate, string code, string? tip, string forcedOut)
    {
        var online = gc.onLineDataInfo!;
        (online.roomMode, online.isPrivate, online.roomCode) = (roomMode, isPrivate, code);
        client.HandleEnterRoom();
        Assert.True(Until(() => ForceExitPanel.Instance is { } p && p.gameObject.activeSelf), "the forced exit");
        if (forcedOut.Length > 0) Assert.Equal(forcedOut + Refused, ForcedOut);
        if (tip != null) Assert.Equal(tip + Refused, Tip);
        Assert.False(InRoom);
        Assert.Equal(0, rooms.Count);
        // The requests are read from their builders: the service keeps nothing of a refused one.
        var para = roomMode == 4 ? client.GetCreateActPara() : client.GetCreateRoomPara();
        Assert.Equal(roomMode == 4 ? "act_room," : "private_room,", para.RoomName);
        Assert.Equal(roomMode == 4 ? "{\"mapId\":\"M7\"}" : "", para.CustomProperties);
    }

    [Fact]
    public void Leaving_fails_three_times_a_second_apart_then_forces_the_player_out()
    {
        client.LeaveAndDeal(); // not in any room: every leave fails
        Assert.True(Until(() => Tip == "已在房间，尝试离开原房间"));
        for (int i = 0; i < 3; i++)
        {
            // Pass i waits for try i + 1, then 1.1 game seconds carry the loop past the one-second
            // pause. The second condition ends the wait if the player is already forced out, when
            // the exact count may no longer be there to see.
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
        // The status does not depend on the engine room: its value is still 3 with Global.Room
        // null.
        Assert.Equal(3UL, client.ChangeCustomPlayerStatus().CustomPlayerStatus);
    }
}
