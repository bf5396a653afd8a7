using System.Diagnostics;
using Zub.Engine;
using Zub.Game;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using Zub.RoomService.Rooms;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;

namespace Zub.Bench.NetApi;

/// <summary>
/// Live frames of an 8-player room at 15 frames per second through the loopback double: the local player
/// sends its pose every 66 ms, seven bots play along, and every frame is timed from the double's push to
/// the room's frame callback (the receive thread), and on to the game: the callback queues a work item on the
/// main-thread dispatcher of a 60 fps loop running on its own thread, and the item is timed when the main
/// thread runs it (while the loop waits for its next frame, or right before the update phase).
/// Then the same with a busy game: each frame draws for a fixed time (40 ms by default, about what a frame
/// of the game takes on a software rasteriser), so the loop runs at the game's real frame rate, below the
/// 60 it asks for, and the goal is one of those frames plus 1 ms.
/// Arguments: seconds per pass (default 60), players (8), frame rate (15), busy milliseconds per frame (40; 0 skips that pass).
/// </summary>
public sealed class FrameDeliveryBench : IBench
{
    public string Name => "netapi-frames";

    public string Description => "frame push to OnRecvFrame latency and allocations, 8 players at 15/s";

    public int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0]) : 60;
        int players = args.Length > 1 ? int.Parse(args[1]) : 8;
        uint rate = args.Length > 2 ? uint.Parse(args[2]) : 15;
        double busy = args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 40;
        int rc = RunAsync(seconds, players, rate, 0).GetAwaiter().GetResult();
        if (busy > 0)
        {
            Console.WriteLine();
            rc |= RunAsync(seconds, players, rate, busy).GetAwaiter().GetResult();
        }
        return rc;
    }

    private static async Task<int> RunAsync(int seconds, int players, uint rate, double busyMs)
    {
        Console.WriteLine(busyMs > 0 ? $"busy game: every frame draws for {busyMs:F0} ms" : "idle game: the loop sleeps most of each frame");
        NetLog.Sink = _ => { };
        await using var service = await MultiplayerServiceDouble.StartAsync();
        var rooms = service.AddRooms(new ServiceRooms(service.Sessions) { FrameRate = rate });
        for (int i = 1; i < players; i++) rooms.AddBot("bench", "bot" + i);

        var pushed = new long[1 << 16];
        var latencies = new List<double>(seconds * (int)rate + 64);
        int received = 0;
        bool measuring = false;
        rooms.FramePushed = (_, id, stamp) => pushed[id & 0xFFFF] = stamp;

        var started = new TaskCompletionSource<ResponseEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
        Listener.Init(new GameInfoPara { OpenId = "me" },
            new ConfigPara { Url = service.Host, Port = service.Port, ReconnectMaxTimes = 5, ReconnectInterval = 3000, ResendInterval = 1_000_000, ResendTimeout = 10_000_000 },
            e => started.TrySetResult(e));
        if ((await started.Task.WaitAsync(TimeSpan.FromSeconds(10))).Code != 0) return Fail("engine start");

        var room = new Room();
        Global.Room = room;
        Listener.Add(room);
        var inGame = new List<double>(seconds * (int)rate + 64);
        var toGame = new Action<object?>(item =>
        {
            long now = Stopwatch.GetTimestamp();
            lock (inGame) inGame.Add(Stopwatch.GetElapsedTime((long)item!, now).TotalMilliseconds);
        });
        room.OnRecvFrame = e =>
        {
            long now = Stopwatch.GetTimestamp();
            var frame = ((RecvFrameBst)e.Data!).Frame;
            if (!Volatile.Read(ref measuring)) return;
            long at = pushed[(int)(frame.Id & 0xFFFF)];
            lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
            Interlocked.Increment(ref received);
            // What the game does with a push: a work item for the main thread.
            MainThreadDispatcher.Enqueue(new TaskRunner(at, toGame));
        };
        using var game = GameThread.Start(busyMs);

        var entered = await Call(cb => room.EnterRoom(new EnterRoomPara { RoomName = "enter_room", MaxPlayers = 8, RoomId = "bench", SessionId = service.Sessions.Issue("me", "bench"), PlayerInfo = new PlayerInfoPara { Name = "zub_1" } }, cb));
        if (entered.Code != 0) return Fail("enter " + entered);
        var syncing = await Call(room.StartFrameSync);
        if (syncing.Code != 0) return Fail("frame sync " + syncing);

        using var stop = new CancellationTokenSource();
        var sender = Task.Run(async () =>
        {
            var para = new SendFramePara();
            using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(66));
            int n = 0;
            while (await tick.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                para.Data = "1.0,2.0,3.0,0,90,0,1,1,0," + (n++) + ",map,0";
                room.SendFrame(para, null);
            }
        });

        await Task.Delay(1000); // warm up
        long allocBefore = GC.GetTotalAllocatedBytes(precise: true);
        int gcBefore = GC.CollectionCount(0);
        Volatile.Write(ref measuring, true);
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref measuring, false);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        stop.Cancel();
        try { await sender; } catch (OperationCanceledException) { }

        double[] sorted;
        lock (latencies) sorted = latencies.OrderBy(x => x).ToArray();
        await Task.Delay(100); // the last items reach the next frame
        game.Dispose();
        double[] gameSorted;
        lock (inGame) gameSorted = inGame.OrderBy(x => x).ToArray();
        var (clientBytes, clientMicros) = ReceivePathOnly(room, players);
        Global.UnInit();
        Global.Room = null;
        rooms.Dispose();
        if (sorted.Length == 0) return Fail("no frames");

        Console.WriteLine($"players {players}, {rate} frames/s, {seconds} s: {received} frames delivered (expected about {seconds * rate})");
        Console.WriteLine($"push to OnRecvFrame (receive thread): median {Percentile(sorted, 0.5):F3} ms, p99 {Percentile(sorted, 0.99):F3} ms, max {sorted[^1]:F3} ms");
        if (gameSorted.Length > 0)
        {
            Console.WriteLine($"push to the game (dispatcher of a {game.TargetFps} fps loop, {gameSorted.Length} items, loop ran {game.FrameRate:F1} fps): median {Percentile(gameSorted, 0.5):F3} ms, p99 {Percentile(gameSorted, 0.99):F3} ms, max {gameSorted[^1]:F3} ms");
            // The frame the loop really runs at: the one it asks for when it keeps up, else the slower one it manages.
            double interval = 1000.0 / Math.Min(game.TargetFps, game.FrameRate > 0 ? game.FrameRate : game.TargetFps);
            double goal = interval + 1;
            double p99 = Percentile(gameSorted, 0.99);
            Console.WriteLine($"goal: p99 at most one frame interval + 1 ms = {goal:F3} ms: {(p99 <= goal ? "met" : "not met")}");
        }
        Console.WriteLine($"allocations per frame (whole process: double, engine and the sender's frames): {allocated / Math.Max(1, received):N0} bytes; gen0 collections {gcs}");
        Console.WriteLine($"engine receive path alone (framed push in, OnRecvFrame out, one thread): {clientBytes:N0} bytes and {clientMicros:F2} us per frame");
        return 0;
    }

    /// <summary>Feeds framed live-frame pushes straight into the relay socket's receive path on this thread.</summary>
    private static (long Bytes, double Micros) ReceivePathOnly(Room room, int players)
    {
        var relay = Sdk.Instance?.Socket2;
        if (relay == null) return (0, 0);
        const int count = 20_000;
        var messages = new byte[count][];
        ulong first = 1_000_000;
        for (int i = 0; i < count; i++)
        {
            var frame = new Frame { Id = first + (ulong)i };
            for (int p = 0; p < players; p++)
                frame.Items.Add(new FrameItem { PlayerId = "bot" + p, Data = "1.0,2.0,3.0,0,90,0,1,1,0," + i + ",map,0", Timestamp = 1 });
            messages[i] = WireFrames.Push((int)ServerSendClientBstType.EPushTypeRelay, Google.Protobuf.MessageExtensions.ToByteArray(new RecvFrameBst { Frame = frame }));
        }
        room.RoomBroadcast!.FrameBroadcastFrameIdReset((int)first - 1);
        var watch = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var m in messages) relay.Emit(SocketEventType.message, new SocketEvent { Data = m });
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes / count, watch.Elapsed.TotalMilliseconds * 1000 / count);
    }

    /// <summary>A world with the main-thread dispatcher, run by the game loop and its pacer on a thread of its own.</summary>
    private sealed class GameThread : IDisposable
    {
        private readonly Thread _thread;
        private readonly ManualResetEventSlim _ready = new();
        private volatile bool _stop;
        private GameLoop? _loop;

        private readonly double busyMs;

        private GameThread(double busyMs)
        {
            this.busyMs = busyMs;
            _thread = new Thread(Run) { IsBackground = true, Name = "game main" };
        }

        public int TargetFps { get; } = 60;

        public float FrameRate => _loop?.FrameRate ?? 0;

        public static GameThread Start(double busyMs)
        {
            var game = new GameThread(busyMs);
            game._thread.Start();
            game._ready.Wait();
            return game;
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }

        private void Run()
        {
            MainThread.Claim();
            EngineLog.Sink = (_, _) => { };
            World.Reset();
            App.targetFrameRate = TargetFps;
            MainThreadDispatcher.Init();
            var clock = new SystemClock();
            _loop = new GameLoop(clock, busyMs > 0 ? new BusyRenderer(busyMs) : null);
            var pacer = new FramePacer(clock);
            _ready.Set();
            while (!_stop)
            {
                _loop.Tick();
                pacer.Wait();
            }
        }
    }

    /// <summary>Stands in for the game's drawing: keeps the main thread busy for a fixed time each frame.</summary>
    private sealed class BusyRenderer(double ms) : IRenderer
    {
        public void Render(World world)
        {
            long end = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000);
            while (Stopwatch.GetTimestamp() < end) Thread.SpinWait(20);
        }
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static async Task<ResponseEvent> Call(Action<Action<ResponseEvent>> operation)
    {
        var done = new TaskCompletionSource<ResponseEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
        operation(e => done.TrySetResult(e));
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private static int Fail(string what)
    {
        Console.WriteLine("netapi-frames failed: " + what);
        return 1;
    }
}
