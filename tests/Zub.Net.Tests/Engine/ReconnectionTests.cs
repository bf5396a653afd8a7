/*
 * Checks how the engine recovers when the service refuses, resets or drops a connection. The first
 * test swaps in ManualEngineTime and steps it by hand to measure the spacing of reconnection
 * attempts, while the sockets stay real. The other two run on the system clock and read the
 * network events collected by the rig's host, once for the common connection and once for the
 * relay.
 */
using Xunit;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Util;

namespace Zub.Net.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class ReconnectionTests
{
    /// <summary>
    /// Milliseconds of engine time. It divides evenly by 4, so the 50 ms steps land exactly on each
    /// tick.
    /// </summary>
    private const int Interval = 200;

    [Fact]
    public async Task Against_a_refusing_port_attempts_come_in_series_of_ReconnectMaxTimes_with_one_idle_tick_between()
    {
        // Installed before the rig so that timers the engine schedules land on this clock. Being
        // declared first it is also disposed last, after the rig has gone.
        using var time = ManualEngineTime.Install();
        await using var rig = await EngineRig.CreateAsync(p => { p.ReconnectMaxTimes = 2; p.ReconnectInterval = Interval; });
        await rig.StartedAsync();
        // Refusal is switched on before the reset, so that no reconnection can get through in
        // between.
        rig.Service.Common.Refuse = true;
        rig.Service.Reset(ServiceLink.Common);
        await rig.Host.WaitNetworkAsync(e => e.Code == ErrCode.EcSdkSocketClose, EngineRig.Wait);
        while (!Core.Socket1!.ReconnectTimer.Enabled) await Task.Delay(5);

        // Each refused attempt is stamped with the engine time of the tick that made it. A tick that made a new
        // transport is let settle (the double saw it, and the refusal armed the next tick) before time moves on.
        var socket = Core.Socket1!;
        var refusedAt = new List<double>();
        var step = TimeSpan.FromMilliseconds(Interval / 4);
        // 40 steps of 50 ms make ten intervals. With two attempts in every three ticks that is
        // enough for the five attempts needed below.
        for (int i = 1; i <= 40; i++)
        {
            // A new transport object is the sign of an attempt. After an idle tick, or a step
            // between ticks, the object is unchanged and the step is skipped.
            var before = socket.SocketTask;
            time.Advance(step);
            if (ReferenceEquals(before, socket.SocketTask)) continue;
            // The deadline uses the wall clock, because engine time stands still while real
            // sockets settle.
            var deadline = DateTime.UtcNow + EngineRig.Wait;
            while (rig.Service.Attempts.Count(a => a.Refused) <= refusedAt.Count || !socket.ReconnectTimer.Enabled)
            {
                Assert.True(DateTime.UtcNow < deadline, "the attempt of tick " + i + " did not settle");
                await Task.Delay(5);
            }
            refusedAt.Add(i * step.TotalMilliseconds);
        }

        Assert.True(refusedAt.Count >= 5, refusedAt.Count + " attempts");
        // Gaps alternate: one interval inside a series, two intervals (the idle tick) between series.
        var gaps = refusedAt.Zip(refusedAt.Skip(1), (a, b) => b - a).Take(4).ToArray();
        // Attempts at 200, 400, 800, 1000 and 1400 give gaps of 200, 400, 200 and 400, so short,
        // long, short, long. Either phase is accepted, as the first recorded attempt may open or
        // end a series.
        var kinds = gaps.Select(g => g switch { Interval => "short", 2 * Interval => "long", _ => g.ToString("0") }).ToArray();
        Assert.True(kinds.SequenceEqual(["short", "long", "short", "long"]) || kinds.SequenceEqual(["long", "short", "long", "short"]),
            "gaps " + string.Join(", ", gaps.Select(g => g.ToString("0"))));
    }

    [Fact]
    public async Task A_dropped_common_connection_reports_error_and_close_logs_out_and_reconnects()
    {
        await using var rig = await EngineRig.CreateAsync();
        await rig.StartedAsync();
        // Waiting for the first pong gives the event list a fixed point. Whatever follows it
        // belongs to the reset.
        await rig.Host.WaitNetworkAsync(e => e.Msg == "pongResposne", EngineRig.Wait);

        rig.Service.Reset(ServiceLink.Common);
        // The count is 2 because the opening at start-up is already in the list.
        await rig.Host.WaitNetworkAsync(e => TestHost.IsOpened(e, 0), EngineRig.Wait, count: 2);

        var all = rig.Host.NetworkTexts;
        var texts = all.SkipWhile(t => t != "0:pongResposne").Skip(1).ToArray();
        Assert.True(texts.Take(3).SequenceEqual(["90006:Socket 错误", "90007:Socket 断开", "0:"]), string.Join(", ", all));
        Assert.True(UserStatus.IsStatus(UserStatus.StatusType.Login));
        // Logging in again after the drop must not report a second init result.
        Assert.Equal(1, rig.Host.InitResults);
        // The heartbeat starts again on the new connection.
        await rig.Service.WaitForAsync(e => e.Cmd == 100 && e.ConnectionId > 1, EngineRig.Wait);
    }

    [Fact]
    public async Task A_dropped_relay_connection_reports_close_and_reopens_with_data_1()
    {
        await using var rig = await EngineRig.CreateAsync();
        await rig.StartedAsync();
        await rig.ConnectRelayAsync();
        await rig.Host.WaitNetworkAsync(e => TestHost.IsOpened(e, 1), EngineRig.Wait);

        rig.Service.DropRelay();
        await rig.Host.WaitNetworkAsync(e => TestHost.IsOpened(e, 1), EngineRig.Wait, count: 2);

        Assert.Contains("90007:Socket 断开", rig.Host.NetworkTexts);
        // Losing the relay must leave the common connection alone, so there is still just the one
        // from start-up.
        Assert.Single(rig.Service.Connections(ServiceLink.Common));
        Assert.True(CheckLoginStatus.IsChecked());
    }
}
