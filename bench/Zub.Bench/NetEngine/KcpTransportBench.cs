/*
 * Compares echo rate and latency of client transports that share the SocketTask base. RunAsync
 * starts one WebSocket echo, one datagram listener and a lossy relay in front of it, which stay up
 * while the table rows run one after another. For each row a fresh transport goes through
 * MeasureAsync, which opens it, pings, bursts, closes it and returns its latencies sorted. The
 * percentile and maximum columns rely on that order.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;

namespace Zub.Bench.NetEngine;

using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// Framed messages echoed on loopback through the datagram transport (straight, and through a relay that drops
/// 10% of datagrams each way) beside the WebSocket transport against a WebSocket echo in the same run:
/// one message in flight for the latency, a burst for the rate. Arguments: burst size (20000), pings (1000).
/// </summary>
public sealed class KcpTransportBench : IBench
{
    public string Name => "kcp";

    public string Description => "datagram transport messages/s and p99 echo latency at 0% and 10% loss vs the WebSocket transport (args: burst, pings)";

    public int Run(string[] args)
    {
        // A missing or unparsable argument falls back to its default. Both counts must be at least
        // 1, since the burst ends on its last echo and the percentiles index into the ping
        // samples.
        int burst = args.Length > 0 && int.TryParse(args[0], out int b) ? b : 20_000;
        int pings = args.Length > 1 && int.TryParse(args[1], out int p) ? p : 1_000;
        return RunAsync(burst, pings).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int burst, int pings)
    {
        var quiet = NetLog.Sink;
        NetLog.Sink = _ => { };
        await using var echo = await StartWebSocketEchoAsync();
        using var listener = new KcpListener(new IPEndPoint(IPAddress.Loopback, 0), (peer, msg) => peer.Send(msg));
        // Disposal runs in reverse order of declaration, so the relay goes before the listener it
        // forwards to.
        using var lossy = new LossyUdpRelay(listener.EndPoint, drop: 0.1, reorder: 0, seed: 11);

        // Factories rather than instances, so a transport exists only once its own row is being
        // measured.
        var rows = new (string What, Func<SocketTask> Make)[]
        {
            ("WebSocket transport", () => new CommSocket(echo.Address)),
            ("datagram, 0% loss", () => new KcpSocket("127.0.0.1:" + listener.Port, true, 60)),
            ("datagram, 10% loss", () => new KcpSocket("127.0.0.1:" + lossy.Port, true, 60)),
        };
        Console.WriteLine($"{"transport",-22} {"msgs/s",10} {"p50 ms",8} {"p99 ms",8} {"max ms",8}   (64-byte frames; burst {burst}, pings {pings})");
        foreach (var (what, make) in rows)
        {
            var (rate, latencies) = await MeasureAsync(make(), burst, pings);
            Console.WriteLine($"{what,-22} {rate,10:N0} {Percentile(latencies, 0.5),8:F2} {Percentile(latencies, 0.99),8:F2} {latencies[^1],8:F2}");
        }
        // Read after the loop because the totals build up over the whole lossy row, warm-up and
        // burst included.
        Console.WriteLine($"relay dropped {lossy.Dropped} of {lossy.Dropped + lossy.Passed} datagrams");
        Console.WriteLine($"floor of the datagram rows: a {Config.K} ms update tick on each side of the client, so an echo waits up to two ticks");
        NetLog.Sink = quiet;
        return 0;
    }

    private static async Task<(double Rate, double[] Sorted)> MeasureAsync(SocketTask transport, int burst, int pings)
    {
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Selects the phase for onMessage: non-null means a ping is waiting for its echo, null
        // means echoes count towards the burst.
        TaskCompletionSource<long>? pong = null;
        int expected = 0;
        int received = 0;
        var allIn = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        transport.onOpen = () => opened.TrySetResult();
        // Once the transport is open this has no effect, so a later failure shows up as a timeout
        // in one of the waits below.
        transport.onError = e => opened.TrySetException(new InvalidOperationException(e.Msg));
        transport.onMessage = _ =>
        {
            // Stamped before anything else, so the hop to the awaiting task stays out of the
            // figures.
            long now = Stopwatch.GetTimestamp();
            var waiting = Volatile.Read(ref pong);
            if (waiting != null)
            {
                waiting.TrySetResult(now);
                return;
            }
            // Ping echoes return earlier, so the count starts at 0 for the burst. With a burst of
            // 3 the increments give 1, 2, 3 and only the third completes the wait.
            if (Interlocked.Increment(ref received) == Volatile.Read(ref expected)) allIn.TrySetResult(now);
        };
        transport.Connect();
        await opened.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var frame = ZubEngine.NetEngine.src.Net.Net.BuildData(2, new byte[58], 3);

        async Task<double> PingAsync()
        {
            var waiting = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Must be published before the send, or a fast echo would complete the previous ping's
            // source and this one would time out. Echoes carry no match to a ping, hence one in
            // flight.
            Volatile.Write(ref pong, waiting);
            long t0 = Stopwatch.GetTimestamp();
            transport.Send(frame, null, null);
            long at = await waiting.Task.WaitAsync(TimeSpan.FromSeconds(30));
            return Stopwatch.GetElapsedTime(t0, at).TotalMilliseconds;
        }

        // Warm-up pings, whose times are thrown away.
        for (int i = 0; i < 100; i++) await PingAsync();
        var latencies = new double[pings];
        for (int i = 0; i < pings; i++) latencies[i] = await PingAsync();
        Volatile.Write(ref pong, null);

        // Set before the first send: the handler tests for equality, so a count already past the
        // target would never match.
        Volatile.Write(ref expected, burst);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < burst; i++) transport.Send(frame, null, null);
        long end = await allIn.Task.WaitAsync(TimeSpan.FromSeconds(120));
        double rate = burst / Stopwatch.GetElapsedTime(start, end).TotalSeconds;

        transport.onMessage = null;
        transport.Close(null, null);
        Array.Sort(latencies);
        return (rate, latencies);
    }

    /// <summary>
    /// Nearest rank on an ascending array: 1000 samples at 0.99 give index 989, while 10 samples
    /// give index 9, the maximum.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static async Task<EchoServer> StartWebSocketEchoAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 lets the system pick a free port, so the address can be read only after
        // StartAsync.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Zero turns keep-alive frames off, leaving just the echoes on the connection.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Run(async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    int length = 0;
                    ValueWebSocketReceiveResult got;
                    do
                    {
                        got = await socket.ReceiveAsync(buffer.AsMemory(length), context.RequestAborted);
                        // Fragments are appended until the message is complete: pieces of 40 and
                        // 24 bytes go back as one of 64.
                        length += got.Count;
                    }
                    while (!got.EndOfMessage);
                    if (got.MessageType == WebSocketMessageType.Close) return;
                    await socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Binary, true, context.RequestAborted);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EchoServer(app, new Uri(address).Authority);
    }

    private sealed class EchoServer(WebApplication app, string address) : IAsyncDisposable
    {
        public string Address { get; } = address;

        public ValueTask DisposeAsync() => app.DisposeAsync();
    }
}
