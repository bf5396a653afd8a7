using System.Diagnostics;
using System.Net.WebSockets;
using Google.Protobuf;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util.Def;

namespace Zub.Bench.NetEngine;

/// <summary>
/// Request-to-reply round trips on loopback through the engine (envelope, pending map, framing, transport,
/// reply matching, completion), beside a bare WebSocket client sending the same frame to the same service double.
/// </summary>
public sealed class NetRoundTripBench : IBench
{
    public string Name => "netrtt";

    public string Description => "engine request round trips vs a bare WebSocket echo on loopback (args: count)";

    private sealed class Module : BaseNetUtil
    {
        /// <summary>
        /// Sends one request; the task gives the reply and the time stamp taken in the caller's callback, on the
        /// thread that completed it. The harness's own hop back to its loop is outside the figure, as the bare
        /// side's figure ends where its receive completes.
        /// </summary>
        public Task<(ResponseEvent Reply, long CompletedAt)> Chat(SendToClientReq body)
        {
            var done = new TaskCompletionSource<(ResponseEvent, long)>(TaskCreationOptions.RunContinuationsAsynchronously);
            Send(body, 2012, (_, result, callback) =>
            {
                var rsp = result.RspPacket;
                callback?.Invoke(new ResponseEvent(rsp.ErrCode, rsp.ErrMsg, rsp.Seq, result.Body));
            }, e => done.TrySetResult((e, Stopwatch.GetTimestamp())));
            return done.Task;
        }
    }

    private sealed class Host : EngineHost
    {
        public readonly TaskCompletionSource<ResponseEvent> Started = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Module Module { get; private set; } = new();

        public override void CreateModules() => Module = new Module();

        public override IReadOnlyList<BaseNetUtil> CommonModules => [Module];

        public override void InitResult(ResponseEvent result) => Started.TrySetResult(result);
    }

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 5000;
        return RunAsync(count).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int count)
    {
        var quiet = NetLog.Sink;
        NetLog.Sink = _ => { };
        await using var service = await MultiplayerServiceDouble.StartAsync();
        var body = new SendToClientReq { RoomId = "room-1", PlayerId = "p1", Msg = new string('m', 64) };
        body.RecvPlayerList.Add("p2");
        var module = await StartEngineAsync(service);
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{service.Host}:{service.Port}/"), CancellationToken.None);
        var buffer = new byte[64 * 1024];

        // Both run in alternating blocks over the same double, so that load on the machine hits them alike.
        const int Blocks = 20;
        int block = Math.Max(1, count / Blocks);
        var bare = new List<double>(count);
        var engine = new List<double>(count);
        for (int i = 0; i < Math.Min(500, count); i++)
        {
            await BareRoundTripAsync(socket, buffer, body);
            await EngineRoundTripAsync(module, body);
        }
        for (int b = 0; b < Blocks; b++)
        {
            for (int i = 0; i < block; i++) bare.Add(await BareRoundTripAsync(socket, buffer, body));
            for (int i = 0; i < block; i++) engine.Add(await EngineRoundTripAsync(module, body));
        }

        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        Core.UnInitSdk();
        Core.Host = new EngineHost();
        // The transport's close finishes on its own task; let it land before the log is loud again.
        await Task.Delay(200);
        NetLog.Sink = quiet;

        var bareSamples = bare.ToArray();
        var engineSamples = engine.ToArray();
        Report("bare ClientWebSocket", bareSamples);
        Report("engine request", engineSamples);
        Console.WriteLine($"ratio engine/bare: median {Median(engineSamples) / Median(bareSamples):0.00}x, p99 {P99(engineSamples) / P99(bareSamples):0.00}x");
        return 0;
    }

    private static async Task<Module> StartEngineAsync(MultiplayerServiceDouble service)
    {
        var host = new Host();
        Core.Host = host;
        Config.Assign(new ConfigPara
        {
            Url = service.Host,
            Port = service.Port,
            ReconnectMaxTimes = 5,
            ReconnectInterval = 3000,
            ResendInterval = 1000000,
            ResendTimeout = 10000000,
        });
        GameInfo.OpenId = "p1";
        RequestHeader.PlayerId = "p1";
        Core.InitSdk();
        var started = await host.Started.Task.WaitAsync(TimeSpan.FromSeconds(10));
        if (started.Code != 0) throw new InvalidOperationException("engine did not start: " + started);
        return host.Module;
    }

    private static async Task<double> EngineRoundTripAsync(Module module, SendToClientReq body)
    {
        long t0 = Stopwatch.GetTimestamp();
        var (result, completedAt) = await module.Chat(body);
        double us = Stopwatch.GetElapsedTime(t0, completedAt).TotalMicroseconds;
        if (result.Code != 0) throw new InvalidOperationException("request failed: " + result);
        return us;
    }

    private static async Task<double> BareRoundTripAsync(ClientWebSocket socket, byte[] buffer, SendToClientReq body)
    {
        // The least a caller does too: a fresh sequence text, the envelope and its frame.
        long t0 = Stopwatch.GetTimestamp();
        var packet = new ClientSendServerReq { Cmd = (ClientSendServerReqCmd)2012, Seq = Guid.NewGuid().ToString("D"), Body = body.ToByteString() };
        packet.Metadata["userId"] = "p1";
        byte[] frame = WireFrames.Frame(2, packet.ToByteArray(), 3);
        await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
        ValueWebSocketReceiveResult received;
        do received = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
        while (!received.EndOfMessage);
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    }

    private static double Median(double[] samples) => Percentile(samples, 0.50);

    private static double P99(double[] samples) => Percentile(samples, 0.99);

    private static double Percentile(double[] samples, double p)
    {
        var sorted = samples.OrderBy(s => s).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    private static void Report(string what, double[] samples)
        => Console.WriteLine($"{what,-22} n={samples.Length}  median {Median(samples),8:0.0} us  p99 {P99(samples),8:0.0} us  mean {samples.Average(),8:0.0} us");
}
