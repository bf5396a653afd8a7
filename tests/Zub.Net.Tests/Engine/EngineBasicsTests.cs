/*
 * Checks the engine's address rules, settings, log masking, record formatting, rounding and timer
 * without a service double. Most cases are pure input and output tables. The exceptions work
 * through static members such as Port, Config and NetLog.Output, which is why the class shares the
 * non-parallel engine collection. Where a test swaps the relay port or the log sink, it puts the
 * old value back in a finally block.
 */
using Xunit;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util.Def;
using EngineTimer = ZubEngine.NetEngine.src.Util.Timer;

namespace Zub.Net.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class EngineBasicsTests
{
    [Theory]
    [InlineData("host", 7000, "ws://host:7000/")]
    [InlineData("host:9000", 7000, "ws://host:9000/")]
    [InlineData("10.0.0.5", 12345, "ws://10.0.0.5:12345/")]
    [InlineData("WS://Host:80", 1, "ws://host:80/")]
    [InlineData("wss://Example:443", 1, "wss://example:443/")]
    [InlineData("wss://Example", 8443, "wss://example:8443/")]
    public void A_configured_address_becomes_the_url_and_a_secure_one_stays_secure(string address, int configuredPort, string url)
    {
        int saved = Port.TcpRelayPort;
        Port.TcpRelayPort = configuredPort;
        try
        {
            Assert.Equal(url, new CommSocket(address).Url);
        }
        finally
        {
            Port.TcpRelayPort = saved;
        }
    }

    [Theory]
    [InlineData("10.0.0.5", 14345, "10.0.0.5:14345")]
    [InlineData("10.0.0.5:12345", 14345, "10.0.0.5:14345")]
    [InlineData("ws://Game.Example:80", 2080, "game.example:2080")]
    [InlineData("wss://game.example:443", 2443, "wss://game.example:2443")]
    public void The_relay_address_is_the_host_without_its_port_and_the_relay_port(string url, int relayPort, string relay)
        => Assert.Equal(relay, Config.RelayUrlOf(url, relayPort));

    [Fact]
    public void Assigned_settings_replace_the_defaults_as_given_and_port_0_gives_relay_port_2000()
    {
        // Only Url is given, so the numeric settings arrive as 0 and must be stored as 0 instead
        // of falling back to defaults. PingTimeout is not taken from these settings and stays at
        // 6000.
        Config.Assign(new ConfigPara { Url = "h" });

        Assert.Equal((0, 0, 0, 0, "h"), (Config.ReconnectMaxTimes, Config.ReconnectInterval, Config.ResendInterval, Config.ResendTimeout, Config.Url));
        Assert.Equal((0, 2000, 0), (Port.TcpRelayPort, Port.TcpRelayPort2, Port.UdpRelayPort));
        Assert.Equal("h:2000", Config.GetRelayUrl());
        Assert.Equal(6000, Config.PingTimeout);
    }

    /// <summary>
    /// The first four characters of a longer id stay readable, so "abcdefgh" becomes "abcd***",
    /// while the three-character "xyz" is hidden whole. The last row has no session id and must
    /// pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("EnterRoom_Para {\"roomId\": \"r1\", \"sessionId\": \"s3cr3t-session\"}", "EnterRoom_Para {\"roomId\": \"r1\", \"sessionId\": \"s3cr***\"}")]
    [InlineData("session_id: abcdefgh room", "session_id: abcd*** room")]
    [InlineData("url?sessionId=xyz&x=1", "url?sessionId=***&x=1")]
    [InlineData("socket1 on connect", "socket1 on connect")]
    public void Session_ids_are_masked_in_the_always_on_engine_log(string line, string written)
    {
        // Engines of earlier tests may still log from their timer threads; keep only this thread's lines.
        var lines = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        var before = NetLog.Output;
        NetLog.Output = new CollectingLogSink(l => { if (Environment.CurrentManagedThreadId == thread) lines.Add(l); }, null);
        try
        {
            SdkUtil.OrbixLog(line);
        }
        finally
        {
            NetLog.Output = before;
        }
        Assert.Equal([written], lines);
    }

    [Fact]
    public void Result_and_push_records_format_as_one_line_with_nothing_after_an_absent_datas_colon()
    {
        // Absent data prints nothing after the colon, whereas an empty message, as in the next
        // case, prints as "{ }".
        Assert.Equal("{\"Code\": 90003, \"Seq\": \"\", \"Msg\": \"\", \"Data\": }", new ResponseEvent(90003).ToString());
        Assert.Equal("{\"Code\": 0, \"Seq\": \"s\", \"Msg\": \"m\", \"Data\": { }}", new ResponseEvent(0, "m", "s", new HeartBeatRsp()).ToString());
        Assert.Equal("{\"Seq\": \"q\", \"Data\": }", new BroadcastEvent(null, "q").ToString());
        Assert.Equal("{\"Seq\": \"\", \"Data\": { \"roomId\": \"r\" }}", new BroadcastEvent(new RecvFromClientBst { RoomId = "r" }, "").ToString());
    }

    /// <summary>
    /// Each unit is 1000 ticks, or 0.1 ms. The rows agree with adding 0.5 ms and then rounding ties
    /// to even: 0.4 becomes 0.9 and gives 1, 0.6 becomes 1.1 and gives 1, 1.0 becomes 1.5 and gives
    /// 2, and 0 becomes 0.5 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(6, 1)]
    [InlineData(10, 2)]
    [InlineData(0, 0)]
    public void Milliseconds_are_rounded_from_the_half_up_with_halves_to_even(long ticksOf100us, long ms)
        => Assert.Equal(ms, SdkUtil.MillisecondsAt(DateTime.UnixEpoch.AddTicks(ticksOf100us * 1000)));

    [Fact]
    public async Task A_timer_tick_never_overlaps_the_previous_one_and_a_failing_action_does_not_stop_it()
    {
        using var timer = new EngineTimer();
        int running = 0, overlaps = 0, ticks = 0;
        timer.SetTimer(() =>
        {
            if (Interlocked.Increment(ref running) > 1) Interlocked.Increment(ref overlaps);
            // The action takes 30 ms against a 5 ms interval, so a timer that did not wait for the
            // previous tick would overlap here.
            Thread.Sleep(30);
            Interlocked.Decrement(ref running);
            // Odd ticks throw, the first one included. The running count is already lowered by
            // then, so a fault cannot be mistaken for an overlap.
            if (Interlocked.Increment(ref ticks) % 2 == 1) throw new InvalidOperationException("tick fault");
        }, 5);

        // Wait for ticks rather than for a fixed time, so a busy machine's thread pool cannot fail it.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Volatile.Read(ref ticks) < 4 && DateTime.UtcNow < deadline) await Task.Delay(20);
        timer.Stop();
        int stopped = Volatile.Read(ref ticks);
        await Task.Delay(100);

        Assert.Equal(0, overlaps);
        Assert.True(stopped >= 4, stopped + " ticks: a failing action stopped the timer");
        // A tick already under way when Stop is called may still finish and be counted, hence one
        // extra is allowed but not two.
        Assert.InRange(Volatile.Read(ref ticks) - stopped, 0, 1);
    }
}
