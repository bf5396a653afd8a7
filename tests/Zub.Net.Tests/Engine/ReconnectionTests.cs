using Xunit;
using Zub.Net.ServiceDouble;
using ZubEngine.NetEngine.src.Util;

namespace Zub.Net.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class ReconnectionTests
{
    private const int Interval = 200;

    [Fact]
    public async Task Against_a_refusing_port_attempts_come_in_series_of_ReconnectMaxTimes_with_one_idle_tick_between()
    {
        await using var rig = await EngineRig.CreateAsync(p => { p.ReconnectMaxTimes = 2; p.ReconnectInterval = Interval; });
        await rig.StartedAsync();
        rig.Service.Common.Refuse = true;

        rig.Service.Reset(DoubleLink.Common);
        await Task.Delay(Interval * 10);

        var refused = rig.Service.Attempts.Where(a => a.Refused).Select(a => a.At).ToArray();
        Assert.True(refused.Length >= 5, refused.Length + " attempts");
        // Gaps alternate: one interval inside a series, two intervals (the idle tick) between series.
        var gaps = refused.Zip(refused.Skip(1), (a, b) => (b - a).TotalMilliseconds).Take(4).ToArray();
        var kinds = gaps.Select(g => g > Interval * 1.5 ? "long" : "short").ToArray();
        Assert.True(kinds.SequenceEqual(["short", "long", "short", "long"]) || kinds.SequenceEqual(["long", "short", "long", "short"]),
            "gaps " + string.Join(", ", gaps.Select(g => g.ToString("0"))));
        Assert.All(gaps, g => Assert.InRange(g, Interval * 0.7, Interval * 2.7));
    }

    [Fact]
    public async Task A_dropped_common_connection_reports_error_and_close_logs_out_and_reconnects()
    {
        await using var rig = await EngineRig.CreateAsync();
        await rig.StartedAsync();
        await rig.Host.WaitNetworkAsync(e => e.Msg == "pongResposne", EngineRig.Wait);

        rig.Service.Reset(DoubleLink.Common);
        await rig.Host.WaitNetworkAsync(e => TestHost.IsOpened(e, 0), EngineRig.Wait, count: 2);

        var all = rig.Host.NetworkTexts;
        var texts = all.SkipWhile(t => t != "0:pongResposne").Skip(1).ToArray();
        Assert.True(texts.Take(3).SequenceEqual(["90006:Socket 错误", "90007:Socket 断开", "0:"]), string.Join(", ", all));
        Assert.True(UserStatus.IsStatus(UserStatus.StatusType.Login));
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
        Assert.Single(rig.Service.Connections(DoubleLink.Common));
        Assert.True(CheckLoginStatus.IsChecked());
    }
}
