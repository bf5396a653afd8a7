/*
 * Follows the engine's start and stop through Core.InitSdk and Core.UnInitSdk against a service
 * double. EngineRig configures the engine, TestHost records the start result, releases and network
 * events, and the double records connection attempts and requests. The tests hold the engine to
 * one result per start, whether it succeeds, fails or is stopped midway, and to a state from which
 * it can be started again. Where something must not happen, a test waits a short real time before
 * it checks the counts.
 */
using Xunit;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Util.Def;
using EngineNet = ZubEngine.NetEngine.src.Net.Net;

namespace Zub.Net.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class EngineStartTests
{
    [Fact]
    public async Task Start_opens_the_common_connection_logs_in_and_sends_the_first_heartbeat_at_once()
    {
        await using var rig = await EngineRig.CreateAsync();

        var result = await rig.StartAsync();

        Assert.Equal((0, "初始化成功"), (result.Code, result.Msg));
        Assert.Equal(0UL, Assert.IsType<InitRsp>(result.Data).ServerTime);
        Assert.True(SdkStatus.IsInited());
        Assert.True(UserStatus.IsStatus(UserStatus.StatusType.Login));
        // Command 100 is the heartbeat. No clock is advanced or request made here, so the one
        // received comes from the opening of the connection itself.
        var ping = await rig.Service.WaitForAsync(e => e.Cmd == 100, EngineRig.Wait);
        var heartbeat = ping.Body<HeartBeatReq>();
        Assert.Equal((ServiceLink.Common, ConnectionType.Common, "p1", "p1"), (ping.Link, heartbeat.ConType, heartbeat.PlayerId, ping.SenderId));
        await rig.Host.WaitNetworkAsync(e => TestHost.IsOpened(e, 0), EngineRig.Wait);
        await rig.Host.WaitNetworkAsync(e => e.Msg == "pingSend", EngineRig.Wait);
        await rig.Host.WaitNetworkAsync(e => e.Msg == "pongResposne", EngineRig.Wait);
    }

    [Fact]
    public async Task A_second_start_while_started_gives_no_second_result()
    {
        await using var rig = await EngineRig.CreateAsync();
        await rig.StartedAsync();

        Core.InitSdk();
        // Leaves time for a second result or connection to show up; the counts below would then be
        // 2.
        await Task.Delay(300);

        Assert.Equal(1, rig.Host.InitResults);
        Assert.Single(rig.Service.Attempts);
    }

    public enum Refusal
    {
        /// <summary>
        /// The engine is pointed at a free port away from the double, so the double sees no
        /// attempt.
        /// </summary>
        NothingListens,
        UpgradeRefused,
        /// <summary>
        /// Nothing refuses the connection, so only the engine's own connect time-out can end the
        /// start.
        /// </summary>
        HandshakeNeverCompletes,
    }

    [Theory]
    [InlineData(Refusal.NothingListens)]
    [InlineData(Refusal.UpgradeRefused)]
    [InlineData(Refusal.HandshakeNeverCompletes)]
    public async Task A_failed_start_reports_90006_once_and_leaves_nothing_reconnecting(Refusal refusal)
    {
        await using var rig = await EngineRig.CreateAsync(script: s =>
        {
            s.Common.Refuse = refusal == Refusal.UpgradeRefused;
            s.Common.StallHandshake = refusal == Refusal.HandshakeNeverCompletes;
        });
        // Shortened so that the stalled handshake fails within the test; disposing the rig sets it
        // back to 10000.
        Config.ConnectTimeout = 300;
        // Must come after CreateAsync, which has already configured the double's address, and
        // before the start, which reads the settings.
        if (refusal == Refusal.NothingListens) EngineRig.Configure("127.0.0.1", FreePorts.PickPair(), null);

        var result = await rig.StartAsync();
        await Task.Delay(800);

        Assert.Equal((ErrCode.EcSdkSocketError, "初始化失败"), (result.Code, result.Msg));
        Assert.IsType<InitRsp>(result.Data);
        Assert.True(SdkStatus.IsUnInit());
        Assert.Equal(1, rig.Host.InitResults);
        Assert.Equal(1, rig.Host.ReleasedCount);
        // A failed start speaks only through its result: the connection never opened, so no
        // network event may reach the host.
        Assert.Empty(rig.Host.Network);
        // Eight reconnect intervals have passed: a socket left behind would have tried again.
        Assert.True(rig.Service.Attempts.Count <= 1, rig.Service.Attempts.Count + " attempts");
        Assert.False(EngineNet.Timer.Enabled);
    }

    [Fact]
    public async Task A_stop_while_the_start_is_under_way_gives_that_start_its_one_result_a_failure()
    {
        // The stalled handshake keeps the start pending, and the connect time-out is left long, so
        // the stop below is what ends it.
        await using var rig = await EngineRig.CreateAsync(script: s => s.Common.StallHandshake = true);
        Core.InitSdk();
        var deadline = DateTime.UtcNow + EngineRig.Wait;
        // Stopping before the attempt reaches the double would test a start that had not yet got
        // under way.
        while (rig.Service.Attempts.Count == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the start never reached the double");
            await Task.Delay(10);
        }

        Core.UnInitSdk();
        var result = await rig.Host.InitTask.WaitAsync(EngineRig.Wait);
        await Task.Delay(300);

        Assert.Equal((ErrCode.EcSdkUninit, "初始化失败"), (result.Code, result.Msg));
        Assert.IsType<InitRsp>(result.Data);
        Assert.Equal((1, 1), (rig.Host.InitResults, rig.Host.ReleasedCount));
        Assert.True(SdkStatus.IsUnInit());
        Assert.Empty(rig.Host.Network);
    }

    [Fact]
    public async Task A_start_after_a_failed_one_starts_afresh()
    {
        await using var rig = await EngineRig.CreateAsync(script: s => s.Common.Refuse = true);
        var failed = await rig.StartAsync();
        rig.Service.Common.Refuse = false;
        // The first host's InitTask already holds the failure, so the second start needs a host of
        // its own to wait on.
        var host = new TestHost();
        Core.Host = host;

        Core.InitSdk();
        var result = await host.InitTask.WaitAsync(EngineRig.Wait);

        Assert.Equal((ErrCode.EcSdkSocketError, 0), (failed.Code, result.Code));
    }

    [Fact]
    public async Task A_start_without_an_address_throws_and_leaves_the_engine_startable()
    {
        await using var rig = await EngineRig.CreateAsync();
        EngineRig.Configure("", rig.Service.Port, null);

        // The missing address is thrown to the caller at once instead of arriving as a start
        // result.
        var error = Assert.Throws<InvalidOperationException>(Core.InitSdk);

        Assert.StartsWith("Socket.url = ", error.Message);
        Assert.True(SdkStatus.IsUnInit());
        EngineRig.Configure(rig.Service.Host, rig.Service.Port, null);
        // The same host is used again: had the throw also produced a result, InitTask would
        // already hold it and this would not see code 0.
        Assert.Equal(0, (await rig.StartAsync()).Code);
    }

    [Fact]
    public async Task Stop_drops_pending_requests_without_callbacks_and_reports_no_network_event()
    {
        // The null reply leaves command 2012 unanswered, so the chat request stays pending until
        // the stop.
        await using var rig = await EngineRig.CreateAsync(script: s => s.On(2012, _ => null));
        await rig.StartedAsync();
        var pending = rig.Common.Chat("never answered", out string seq);
        // Makes sure the request was really sent, so that the stop drops one waiting for its
        // answer.
        await rig.Service.WaitForAsync(e => e.Seq == seq, EngineRig.Wait);
        // Events of the start are already recorded, so the check after the stop compares with this
        // count instead of expecting none.
        int events = rig.Host.Network.Count;

        Core.UnInitSdk();
        await Task.Delay(300);

        Assert.False(pending.IsCompleted);
        Assert.Equal(0, rig.Common.Completions);
        Assert.Empty(EngineNet.SendQueue);
        Assert.Equal(events, rig.Host.Network.Count);
        Assert.True(UserStatus.IsStatus(UserStatus.StatusType.Logout));
        Assert.Equal(1, rig.Host.ReleasedCount);
    }
}
