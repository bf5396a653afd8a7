/*
 * Drives RoomManager, the developer harness, against a local room service, and tests the helpers
 * that bring callbacks and file reads onto the game loop. The harness tests assign settings, call
 * InitSDK and judge the outcome mainly by the lines in the rig's log. The other two step the rig
 * by hand, so queued callbacks and timed reads advance only when the test asks for frames or
 * seconds. Global and RoomManager.Instance are static and outlive a test instance, which is why
 * Dispose takes the engine down after each case.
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

/// <summary>The developer harness: the network engine driven directly against the local room service, and its main-thread helpers.</summary>
public sealed class HarnessTests : IDisposable
{
    private readonly BridgeRig rig = new();

    public void Dispose()
    {
        Global.UnInit();
        Global.Room = null;
        rig.Dispose();
    }

    private bool Logged(string line) { lock (rig.Log) return rig.Log.Contains(line); }

    /// <summary>
    /// Only sleeps between checks and steps no frames, so the condition has to come true through
    /// work on other threads. After sixty seconds it returns false instead of throwing, which
    /// leaves the failure message to the caller.
    /// </summary>
    private bool Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (done()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    /// <summary>
    /// The key is forty lower-case hexadecimal characters; the theory below shows that a shorter
    /// key or one with capitals is turned down.
    /// </summary>
    private static HarnessSettings Settings(string host, int port) => new() { GameId = "zubtest", ServerAddress = host, Port = port, SecretKey = new string('a', 20) + new string('0', 20) };

    [Fact]
    public async Task A_developers_match_without_a_game_session_is_refused_by_the_room_service()
    {
        await using var service = await MultiplayerServiceDouble.StartAsync();
        using var rooms = service.AddRooms();
        var harness = RoomManager.Instance;
        harness.Settings = Settings(service.Host, service.Port);
        harness.InitSDK();
        Assert.True(Until(() => Logged("初始化成功") && Logged("InitBroadcast")), "the engine starts");
        Assert.NotNull(Global.Room);
        string me = ZubEngine.NetEngine.Player.Id;
        Assert.InRange(int.Parse(me, System.Globalization.CultureInfo.InvariantCulture), 1, 9999);

        // The harness's match carries no game session: the service refuses it, and the harness says so.
        harness.MatchRoom();
        Assert.True(Until(() => Logged("room匹配失败")), string.Join("\n", rig.Log.TakeLast(30)));
        Assert.Contains(rig.Log, l => l == "开始匹配房间");
        Assert.DoesNotContain(rig.Log, l => l == "room匹配成功...");
        Assert.Equal(0, rooms.Count);
        // A request with the player's own id at the service shows that the match got that far and
        // did not fail locally.
        Assert.Contains(service.Received, r => r.Cmd == 3000 && r.SenderId == me);
        Assert.DoesNotContain(rig.Log, l => l.Contains(harness.Settings.SecretKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row spoils one setting: no game id, no address, a key with capitals, a key of four
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("", "127.0.0.1:1", "0123456789abcdef0123456789abcdef01234567")]
    [InlineData("zubtest", "", "0123456789abcdef0123456789abcdef01234567")]
    [InlineData("zubtest", "127.0.0.1:1", "0123456789ABCDEF0123456789abcdef01234567")]
    [InlineData("zubtest", "127.0.0.1:1", "0123")]
    public void A_harness_without_a_whole_test_identity_does_not_start(string gameId, string address, string key)
    {
        var harness = RoomManager.Instance;
        harness.Settings = new HarnessSettings { GameId = gameId, ServerAddress = address, SecretKey = key };
        harness.InitSDK();
        Assert.Contains(rig.Log, l => l.StartsWith("初始化失败", StringComparison.Ordinal));
        Assert.False(Listener.IsInited());
    }

    [Fact]
    public async Task Queued_callbacks_run_on_the_physics_step_in_order_and_the_controller_keeps_its_own()
    {
        NetRecController.Init();
        var got = new List<object?>();
        var second = new NetMsgData { arg = 2, msgResp = got.Add };
        var worker = Task.Run(() =>
        {
            NetRecController.Inst!.AddSequence(new NetMsgData { arg = 1, msgResp = got.Add });
            NetRecController.Inst.AddSequence(second);
            NetRecController.Inst.AddSequence(new NetMsgData { arg = 3, msgResp = got.Add });
        });
        await worker;
        // After the await the test may continue on a pool thread, so it claims the main-thread
        // role again before stepping frames.
        MainThread.Claim();
        NetRecController.Inst!.RemoveSequence(second);
        Assert.Empty(got);
        rig.Frames(1);
        Assert.Equal(new object?[] { 1, 3 }, got);
        Assert.Empty(NetRecController.Inst.netDatas);

        var controller = new GameObject("room").AddComponent<RoomController>();
        bool ran = false;
        controller.AddAction(() => ran = true);
        rig.Frames(2);
        // RoomController only stores the action: two frames later it has not run and is still the
        // one entry in actionList.
        Assert.False(ran);
        Assert.Single(controller.actionList);

        EngineObject.Destroy(NetRecController.Inst.gameObject);
        rig.Frames(1);
        Assert.Null(NetRecController.Inst);
    }

    [Fact]
    public void Fake_downloads_read_local_files_after_a_short_wait_and_end_quietly_on_a_missing_one()
    {
        new GameObject("getter").AddComponent<RemoteGetterTest>();
        string file = Path.Combine(Path.GetTempPath(), "zub-getter-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "地图");
        try
        {
            string? text = null;
            byte[]? bytes = null;
            bool failed = false;
            RemoteGetterTest.Get(file, t => text = t, _ => failed = true);
            RemoteGetterTest.GetData(file, b => bytes = b, _ => failed = true);
            // Both callbacks set the flag, so a missing file must call neither success nor error.
            RemoteGetterTest.Get(file + ".missing", _ => failed = true, _ => failed = true);
            rig.Seconds(1.5f);
            Assert.Equal("地图", text);
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the six
            // bytes of the two characters.
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes("地图"), bytes);
            Assert.False(failed);
        }
        finally { File.Delete(file); }
    }
}
