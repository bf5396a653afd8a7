/*
 * Checks when heartbeats are sent and what their failures do to the common and relay connections.
 * Tests about timing install ManualEngineTime before creating the rig, then move the engine clock
 * by hand while real delays let socket traffic arrive. Failures are scripted on the service
 * double, either as silence or as error replies to command 100. The results are read from the
 * double's recorded attempts and requests and from the host's network events. The last two tests
 * check the relay heartbeat's exact bytes, its route id and its port.
 */
using System.Text;
using Xunit;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util.Def;

namespace Zub.Net.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class HeartbeatTests
{
    [Fact]
    public async Task Heartbeats_go_3_s_apart_on_the_engine_clock_and_a_silent_server_is_replaced_after_the_pong_time_out()
    {
        // Declared before the rig so that the engine starts on this clock, and so that the clock
        // is disposed only after the rig has stopped the engine.
        using var time = ManualEngineTime.Install();
        await using var rig = await EngineRig.CreateAsync();
        Config.CloseTimeout = 500;
        await rig.StartedAsync();
        int Pings() => rig.Service.Received.Count(e => e.Cmd == 100);
        var first = await Step.Run("first heartbeat on open", () => rig.Service.WaitForAsync(e => e.Cmd == 100, EngineRig.Wait));
        await Step.Run("first answer", () => rig.Host.WaitNetworkAsync(e => e.Msg == "pongResposne", EngineRig.Wait));

        await Step.Run("no heartbeat before 3000 ms", async () =>
        {
            time.Advance(TimeSpan.FromMilliseconds(2999));
            // A real pause, not engine time: it lets a heartbeat sent too early reach the double
            // before the count is checked.
            await Task.Delay(100);
            Assert.Equal(1, Pings());
        });
        var second = await Step.Run("second heartbeat at 3000 ms", async () =>
        {
            time.Advance(TimeSpan.FromMilliseconds(1));
            // The time comparison rules out the first heartbeat, which the double has already
            // recorded.
            var ping = await rig.Service.WaitForAsync(e => e.Cmd == 100 && e.At > first.At, EngineRig.Wait);
            // The second answer must arrive before the double falls silent, or the pong time-out
            // would be measured from an earlier heartbeat.
            await rig.Host.WaitNetworkAsync(e => e.Msg == "pongResposne", EngineRig.Wait, count: 2);
            return ping;
        });

        // The connection stays open but nothing is answered, so only the missing pong can tell the
        // engine that the server is gone.
        rig.Service.Common.Silent = true;
        await Step.Run("third heartbeat, unanswered", async () =>
        {
            time.Advance(TimeSpan.FromMilliseconds(3000));
            await rig.Service.WaitForAsync(e => e.Cmd == 100 && e.At > second.At, EngineRig.Wait);
        });
        await Step.Run("connection kept until the pong time-out", async () =>
        {
            // Counting from the first heartbeat, the clock goes from 6000 to 8999 ms here. The
            // replacement comes at 9000, which is 6000 ms after the last answered heartbeat and
            // 3000 ms after the unanswered one.
            time.Advance(TimeSpan.FromMilliseconds(2999));
            await Task.Delay(100);
            Assert.Single(rig.Service.Attempts, a => a.Link == ServiceLink.Common);
        });
        await Step.Run("connection replaced at the pong time-out", async () =>
        {
            time.Advance(TimeSpan.FromMilliseconds(1));
            await rig.Service.WaitForNewConnectionAsync(ServiceLink.Common, first.ConnectionId, EngineRig.Wait);
            await rig.Host.WaitNetworkAsync(e => TestHost.IsOpened(e, 0), EngineRig.Wait, count: 2);
        });
        Step.Run("network events of the replacement", () =>
        {
            // Skips the events of the first connection. From the time-out on, the order must be
            // time-out, disconnect, then open again.
            var after = rig.Host.NetworkTexts.SkipWhile(t => t != "5:pongTimeout").ToArray();
            Assert.True(after.Take(3).SequenceEqual(["5:pongTimeout", "90007:Socket 断开", "0:"]), string.Join(", ", rig.Host.NetworkTexts));
        });
    }

    [Theory]
    [InlineData(ErrCode.EcAccessCmdGetTokenErr)]
    [InlineData(ErrCode.EcAccessCmdTokenPreExpire)]
    [InlineData(ErrCode.EcAccessCmdInvalidToken)]
    [InlineData(ErrCode.EcAccessGetCommConnectErr)]
    public async Task A_persistent_token_error_opens_one_connection_per_reconnect_interval_and_is_reported_once(int code)
    {
        const int interval = 1000;
        using var time = ManualEngineTime.Install();
        // Switched off by the test while the double's handler reads it on other threads, hence the
        // Volatile calls.
        bool refusing = true;
        await using var rig = await EngineRig.CreateAsync(p => p.ReconnectInterval = interval, s =>
            s.On(100, _ => Volatile.Read(ref refusing) ? DoubleReply.Error(code) : DoubleReply.Ok(new HeartBeatRsp())));
        await rig.StartedAsync();
        await rig.Service.WaitForAsync(e => e.Cmd == 100, EngineRig.Wait);

        // Ten engine seconds pass in 100 steps, each followed by a real 15 ms pause so that
        // connecting and replying can keep up with the clock.
        await time.RunAsync(TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(100), () => Task.Delay(15));

        int attempts = rig.Service.Attempts.Count(a => a.Link == ServiceLink.Common);
        // With a 1000 ms interval the upper bound is 10000 / 1000 + 2 = 12 connections, leaving
        // room for the first one and one at the edge. Reconnecting without the interval would go
        // far beyond it; the lower bound shows that retries do go on.
        Assert.InRange(attempts, 3, 10_000 / interval + 2);
        var texts = rig.Host.NetworkTexts;
        // Every new connection meets the same error, yet the host hears of the trouble once and
        // gets no disconnect event.
        Assert.True(texts.Count(t => t == "5:pongTimeout") == 1 && !texts.Contains("90007:Socket 断开"), string.Join(", ", texts));
        Assert.Single(rig.Host.Network, n => TestHost.IsOpened(n.Event, 0));

        // The episode ends with the first answered heartbeat, and the game hears that the connection is back.
        Volatile.Write(ref refusing, false);
        await time.RunAsync(TimeSpan.FromSeconds(3), TimeSpan.FromMilliseconds(100), () => Task.Delay(15));
        await rig.Host.WaitNetworkAsync(e => TestHost.IsOpened(e, 0), EngineRig.Wait, count: 2);
        Assert.True(UserStatus.IsStatus(UserStatus.StatusType.Login));
    }

    [Fact]
    public async Task Relay_connect_error_213_on_the_relay_heartbeat_replaces_only_the_relay_connection()
    {
        // Counts relay heartbeats only, because the link test comes first in the condition. The
        // first gets the error; later ones and all common heartbeats succeed.
        int answered = 0;
        await using var rig = await EngineRig.CreateAsync(script: s =>
            s.On(100, r => r.Link == ServiceLink.Relay && Interlocked.Increment(ref answered) == 1
                ? DoubleReply.Error(ErrCode.EcAccessGetRelayConnectErr)
                : DoubleReply.Ok()));
        await rig.StartedAsync();
        var relay = await rig.ConnectRelayAsync();

        // A relay heartbeat from another connection id proves that the relay was replaced and is
        // in use again.
        await rig.Service.WaitForAsync(e => e.Cmd == 100 && e.Link == ServiceLink.Relay && e.ConnectionId != relay.Id, EngineRig.Wait);

        Assert.Single(rig.Service.Attempts, a => a.Link == ServiceLink.Common);
        Assert.DoesNotContain("5:pongTimeout", rig.Host.NetworkTexts);
    }

    [Fact]
    public async Task The_relay_heartbeat_reaches_the_double_as_the_golden_bytes()
    {
        await using var rig = await EngineRig.CreateAsync();
        await rig.StartedAsync();
        await rig.ConnectRelayAsync();

        var ping = await rig.Service.WaitForAsync(e => e.Link == ServiceLink.Relay && e.Cmd == 100, EngineRig.Wait);

        // The literal below writes this length as 0x24, which is 36; the text of Seq itself is
        // taken from the received heartbeat.
        Assert.Equal(36, ping.Seq.Length);
        byte[] envelope =
        [
            0x08, 0x64,
            0x12, 0x24, .. Encoding.ASCII.GetBytes(ping.Seq),
            0x1A, 0x0C, 0x0A, 0x06, .. "userId"u8, 0x12, 0x02, .. "p1"u8,
            0x22, 0x06, 0x08, 0x01, 0x1A, 0x02, .. "p1"u8,
        ];
        // Guards the expected bytes themselves: 62 is the 0x3E that stands before the envelope in
        // the raw frame.
        Assert.Equal(62, envelope.Length);
        Assert.Equal([0x02, 0x00, 0x00, 0x00, 0x3E, .. envelope, 0x03], ping.Raw);
    }

    [Fact]
    public async Task The_relay_heartbeat_carries_the_frame_rooms_route_id_to_the_relay_port_even_when_the_address_names_a_port()
    {
        await using var rig = await EngineRig.CreateAsync();
        // Replaces the rig's address with one that names the common port. The relay address has to
        // drop that port, or the relay heartbeat would go to the common one.
        EngineRig.Configure(rig.Service.Host + ":" + rig.Service.Port, rig.Service.Port, null);
        // Set before the start so that it is in place when the relay opens and its first heartbeat
        // is built.
        rig.Host.RouteId = "route-7";
        await rig.StartedAsync();
        await rig.ConnectRelayAsync();

        var ping = await rig.Service.WaitForAsync(e => e.Link == ServiceLink.Relay && e.Cmd == 100, EngineRig.Wait);

        Assert.Equal((ConnectionType.Relay, "route-7"), (ping.Body<HeartBeatReq>().ConType, ping.Body<HeartBeatReq>().RouteId));
        // If the relay socket is not a CommSocket, -1 makes the comparison fail instead of passing
        // unnoticed.
        Assert.Equal(rig.Service.RelayPort, Core.Socket2!.SocketTask is CommSocket c ? new Uri(c.Url).Port : -1);
    }
}
