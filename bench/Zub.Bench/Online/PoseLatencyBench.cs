/*
 * Measures how long a pose takes to pass through a room service run inside the bench, and what
 * receiving it allocates. RunAsync sets up in a fixed order: world and client, service and bots,
 * network engine, entering the room, puppets, measuring hooks, and only then frame sync and a
 * background sender. The receive callback and the puppets' hooks share the stamp tables, sample
 * lists and measuring flag with the main flow, so the lists are locked and the flag is volatile.
 * After one second of warm-up the flag opens the timed window, and the samples are then sorted and
 * printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zub.Engine;
using Zub.Game;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;

namespace Zub.Bench.Online;

/// <summary>
/// Remote poses in an 8-player room on loopback: the local player sends its pose every 66 ms, seven bots play
/// along, and the room client's frame callback hands each other player's pose to that player's puppet.
/// Timed: the relay's frame push to the puppet's stored target (the receive path), and the local player's send
/// to the frame that carries it back (through the relay's frame batching). Counted: bytes allocated on the
/// receive thread per frame, and gen-2 collections. Arguments: seconds (default 60), players (8).
/// </summary>
public sealed class PoseLatencyBench : IBench
{
    public string Name => "room-pose";

    public string Description => "pose latency send/push to a puppet's target, 8 players on loopback; allocations per frame";

    public int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        int players = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        return RunAsync(seconds, players).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int seconds, int players)
    {
        // Both log sinks discard their input, so writing log text adds nothing to the timings.
        NetLog.Sink = _ => { };
        EngineLog.Sink = (_, _) => { };
        MainThread.Claim();
        World.Reset();
        // The factory has to be registered before ClientMgr is added, because the cast below needs
        // its room to be an OnlineRoomClient.
        Seams.Register<IRoomClientFactory>(new OnlineRoomFactory());
        var mgr = new GameObject("ClientMgr").AddComponent<ClientMgr>();
        var client = (OnlineRoomClient)mgr.Room;

        await using var service = await LocalRoomDouble.StartAsync();
        const string roomId = "bench";
        // Push stamps are kept by the low 16 bits of the frame id, so the table never grows: id
        // 65537 reuses the slot of id 1, and a slot holds only its latest stamp.
        var pushed = new long[1 << 16];
        service.Rooms.FramePushed = (_, id, stamp) => pushed[id & 0xFFFF] = stamp;
        // X moves by 0.01 per id (id 100 gives x = 1), so the bots' pose text changes as the ids
        // advance.
        service.Rooms.BotFrameData = (bot, id) => PoseFrame.Format(new Vector3(id * 0.01f, 1.95f, 0), Quaternion.Identity, true, true, "M", false);
        // Counting starts at 1 because the local player fills one place: 8 players means bot1 to
        // bot7.
        for (int i = 1; i < players; i++) service.Rooms.AddBot(roomId, "bot" + i);

        var started = new TaskCompletionSource<ResponseEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
        Listener.Init(new GameInfoPara { OpenId = "me" },
            new ConfigPara { Url = "127.0.0.1", Port = service.Port, ReconnectMaxTimes = 5, ReconnectInterval = 3000, ResendInterval = 1_000_000, ResendTimeout = 10_000_000 },
            e => started.TrySetResult(e));
        if ((await started.Task.WaitAsync(TimeSpan.FromSeconds(10))).Code != 0) return Fail("engine start");
        var room = new Room();
        Global.Room = room;
        Listener.Add(room);
        var entered = await Call(cb => room.EnterRoom(new EnterRoomPara { RoomName = "enter_room", MaxPlayers = 8, RoomId = roomId, SessionId = service.Sessions.Issue("me", roomId), PlayerInfo = new PlayerInfoPara { Name = "zub_1" } }, cb));
        if (entered.Code != 0) return Fail("enter " + entered);

        // The puppets, made as the client makes them (the world is this thread's; claim it again after the awaits).
        MainThread.Claim();
        // The names must equal the bot ids added to the service, and the puppets must exist before
        // the loop below, which hooks only those present in OtherPlayers at that moment.
        for (int i = 1; i < players; i++) client.CreateNewPlayer("bot" + i);

        // Room for about 15 poses a second per player (60 s and 8 players give 7264 entries), so
        // the list need not grow on the receive thread, where the growth would count as allocated
        // bytes.
        var toTarget = new List<double>(seconds * 15 * players + 64);
        var sendToBack = new List<double>(seconds * 15 + 64);
        var sentAt = new long[1 << 16];
        long bytes = 0, frames = 0;
        bool measuring = false;
        // Push stamp of the frame now being handled; it links a TargetStored call, which carries
        // no frame id here, to the frame that caused it.
        long currentPush = 0;
        foreach (var ctr in client.OtherPlayers.Values)
        {
            ctr.TargetStored = _ =>
            {
                if (!Volatile.Read(ref measuring)) return;
                long now = Stopwatch.GetTimestamp();
                lock (toTarget) toTarget.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref currentPush), now).TotalMilliseconds);
            };
        }
        room.OnRecvFrame = e =>
        {
            var frame = ((RecvFrameBst)e.Data!).Frame;
            // Must be set before OnRecvFrameStep, since the hooks read it while that call stores
            // the targets.
            Volatile.Write(ref currentPush, pushed[(int)(frame.Id & 0xFFFF)]);
            // The counter covers this thread alone, so the difference is what handling this one
            // frame allocated, the TargetStored hooks included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            client.OnRecvFrameStep(e);
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (!Volatile.Read(ref measuring)) return;
            Interlocked.Add(ref bytes, after - before);
            Interlocked.Increment(ref frames);
            foreach (var item in frame.Items)
            {
                // Frames carry the bots' poses too; only the local player's own, if it parses,
                // holds a sequence number.
                if (item.PlayerId != "me" || !PoseFrame.TryParse(item.Data, out var mine)) continue;
                int seq = (int)MathF.Round(mine.playerPos.X);
                // The clock is read after OnRecvFrameStep has returned, so this figure includes
                // the client's handling of the frame as well as the trip through the relay.
                lock (sendToBack) sendToBack.Add(Stopwatch.GetElapsedTime(sentAt[seq & 0xFFFF], Stopwatch.GetTimestamp()).TotalMilliseconds);
            }
        };
        // Started only after the hooks and the frame callback are in place, so the first synced
        // frames already find them.
        var syncing = await Call(room.StartFrameSync);
        if (syncing.Code != 0) return Fail("frame sync " + syncing);

        using var stop = new CancellationTokenSource();
        var sender = Task.Run(async () =>
        {
            using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(66));
            int n = 1;
            while (await tick.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                // The sequence number rides in x, so the frame that carries it back can be matched.
                string text = PoseFrame.Format(new Vector3(n, 1.95f, 0), Quaternion.Identity, true, true, "M", false);
                // Stamped before the send; otherwise a quick echo could read an empty or older
                // slot.
                sentAt[n & 0xFFFF] = Stopwatch.GetTimestamp();
                room.SendFrame(new SendFramePara { Data = text }, null);
                n++;
            }
        });

        await Task.Delay(1000);
        // The baseline is taken after the warm-up, so collections during set-up are left out of
        // the reported count.
        int gen2 = GC.CollectionCount(2);
        Volatile.Write(ref measuring, true);
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref measuring, false);
        gen2 = GC.CollectionCount(2) - gen2;
        stop.Cancel();
        // Cancelling ends the timer wait with this exception, which is the normal way out; any
        // other exception from the sender still surfaces here.
        try { await sender; } catch (OperationCanceledException) { }
        Global.UnInit();
        Global.Room = null;

        double[] a, b;
        // Copied under the lock the hooks take, because they add from the receive side.
        lock (toTarget) a = toTarget.OrderBy(x => x).ToArray();
        lock (sendToBack) b = sendToBack.OrderBy(x => x).ToArray();
        if (a.Length == 0) return Fail("no poses reached a puppet");
        Console.WriteLine($"players {players}, {seconds} s: {frames} frames, {a.Length} puppet targets, {b.Length} own poses back");
        Console.WriteLine($"relay push to puppet target: median {P(a, 0.5):F3} ms, p99 {P(a, 0.99):F3} ms, max {a[^1]:F3} ms (goal: p99 below 16.7 ms)");
        if (b.Length > 0)
            Console.WriteLine($"send to the frame carrying it back (includes the relay's 66 ms batching): median {P(b, 0.5):F3} ms, p99 {P(b, 0.99):F3} ms");
        // Integer division drops the fraction, and Max keeps a run without frames from dividing by
        // zero.
        Console.WriteLine($"receive path: {bytes / Math.Max(1, frames):N0} bytes allocated per frame; gen-2 collections during the run: {gen2} (goal 0)");
        return 0;
    }

    /// <summary>
    /// Takes the sample at rank q without interpolating: with 200 samples, 0.99 gives index 198.
    /// The input must be sorted ascending and not empty; Min keeps q = 1 on the last element.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>
    /// Turns a callback-style operation into an awaitable one. The first response wins, the
    /// continuation does not run inside the callback, and ten seconds without a response throw a
    /// TimeoutException instead of returning a code.
    /// </summary>
    private static async Task<ResponseEvent> Call(Action<Action<ResponseEvent>> op)
    {
        var done = new TaskCompletionSource<ResponseEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
        op(e => done.TrySetResult(e));
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private static int Fail(string what)
    {
        Console.Error.WriteLine("room-pose: " + what + " failed");
        return 1;
    }
}
