/*
 * Compares the room service with the bare server for frame latency and CPU, then watches the
 * service's memory under floods. For latency, servers and clients share this process and its
 * clock: the server's FramePushed hook writes a time stamp into an array by room and frame id, and
 * each client's relay reader subtracts it from the time of receipt. MeasureAsync joins the
 * clients, starts the senders, warms up and only then records. For memory, the service runs as a
 * separate process and the flood comes from a child started under the second bench's name, whose
 * last output line is passed on to the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Google.Protobuf;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.Bench.RoomService;

/// <summary>
/// The room service against a bare fan-out server in the same run: 10, 50 and 200 clients in one room and in
/// rooms of eight (the game's), each
/// sending its item 15 times a second on the relay link and a heartbeat every 3 s on both links; every frame
/// is timed from the server's push to each client's receive, and the process's CPU is counted over the same
/// seconds. Then the service's memory after a flood of connections that never enter (opened by a child
/// process, so the two ends do not share one process's descriptors) and of big frames, against its baseline.
/// Each count runs three rounds of each server in turn; the table pools them. Arguments: seconds per round
/// (default 6), flood connections (10000).
/// </summary>
public sealed class RoomServiceBench : IBench
{
    public string Name => "room-service";

    public string Description => "room service vs bare fan-out: frame p50/p99 and CPU at 10/50/200 clients; memory after a 10,000-connection flood";

    /// <summary>
    /// Arguments go by position, so the part can be chosen only after both numbers: "10 5000 rooms"
    /// runs rounds of 10 s in rooms of eight and skips the floods. A number that does not parse
    /// throws before any server starts.
    /// </summary>
    public int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        int flood = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000;
        string part = args.Length > 2 ? args[2] : "all"; // "memory": the floods alone; "rooms": the rows of rooms of eight alone
        return RunAsync(seconds, flood, part).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The result is 0 whether the goals are met or missed; the verdict is only printed.
    /// </summary>
    private static async Task<int> RunAsync(int seconds, int flood, string part)
    {
        // One random key serves the whole run: the in-process services get it directly and the
        // flooded service gets it through its environment.
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        if (part == "memory")
        {
            await FloodAsync(key, flood);
            return 0;
        }
        // One room of up to 200 (a load run; the game's rooms seat eight).
        var quiet = new RoomServiceSettings { Log = _ => { }, MaxPlayers = 200 };
        // An unrecorded round on each server, so that first-call costs such as JIT compilation do
        // not fall on the first measured row. No FramePushed hook is set here, so the latencies
        // mean nothing and the result is dropped.
        await using (var warm = await LocalRoomService.StartAsync(0, key, quiet))
            await MeasureAsync(warm.Port, 10, 10, 2, new long[1 << 16], p => warm.Sessions.Issue(p, RoomOf(p, 10)));
        await using (var warm = await BareFanOutServer.StartAsync())
            await MeasureAsync(warm.Port, 10, 10, 2, new long[1 << 16], _ => "");
        Console.WriteLine("clients | room size | service p50 / p99 ms | bare p50 / p99 ms | p99 ratio | service CPU s | bare CPU s | CPU ratio | frames/client/s service, bare");
        bool met = true;
        // Each pair is clients and room size. A size of 200 puts everyone in one room, while (50,
        // 8) gives seven rooms, the last holding p48 and p49.
        foreach (var (n, size) in new[] { (10, 200), (50, 200), (200, 200), (10, 8), (50, 8), (200, 8) })
        {
            if (part == "rooms" && size != 8) continue;
            // Capped at the client count, so (10, 200) is reported as a room of 10.
            int roomSize = Math.Min(n, size);
            // Rounds of the two servers taken in turn, so that a busy moment of the machine weighs on both alike.
            var service = new List<Result>();
            var bare = new List<Result>();
            for (int round = 0; round < Rounds; round++)
            {
                // Each server is disposed before the other starts, because the CPU reading covers
                // the whole process and would otherwise count both.
                await using (var local = await LocalRoomService.StartAsync(0, key, quiet))
                {
                    // A new array for each round, since room names and frame ids repeat from round
                    // to round and old time stamps would pass for new ones.
                    var stamps = new long[Stamps(n)];
                    // Set before the clients join, so that frames they record have their push
                    // time.
                    local.Rooms.FramePushed = (room, id, at) => stamps[Stamp(room, id)] = at;
                    service.Add(await MeasureAsync(local.Port, n, roomSize, seconds, stamps, p => local.Sessions.Issue(p, RoomOf(p, roomSize))));
                }
                await using (var server = await BareFanOutServer.StartAsync())
                {
                    var stamps = new long[Stamps(n)];
                    server.FramePushed = (room, id, at) => stamps[Stamp(room, id)] = at;
                    bare.Add(await MeasureAsync(server.Port, n, roomSize, seconds, stamps, _ => ""));
                }
            }
            var s = Result.Pool(service);
            var b = Result.Pool(bare);
            // Both ratios are service over bare, so 1.00 is parity and lower is better for the
            // service.
            double p99 = s.P99 / b.P99, cpu = s.Cpu / b.Cpu;
            // One missed row makes the whole verdict "missed". A NaN p99 also fails, because a
            // comparison with NaN is false.
            met &= p99 <= 1.1 && cpu <= (size == 8 ? 1.3 : 1.5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,7} | {roomSize,9} | {s.P50,8:F1} / {s.P99,6:F1} | {b.P50,7:F1} / {b.P99,6:F1} | {p99,9:F2} | {s.Cpu,13:F2} | {b.Cpu,10:F2} | {cpu,9:F2} | {s.Rate:F1}, {b.Rate:F1}"));
            // Rounds are paired by index, so each line compares two runs that stood next to each
            // other in time.
            foreach (var (sr, br) in service.Zip(bare))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"        round: p99 {sr.P99:F1} / {br.P99:F1} ms ({sr.P99 / br.P99:F2}x), CPU {sr.Cpu:F2} / {br.Cpu:F2} s ({sr.Cpu / br.Cpu:F2}x)"));
        }
        Console.WriteLine("goals (p99 <= 1.1x; CPU <= 1.3x in rooms of 8, 1.5x in one room): " + (met ? "met" : "missed"));
        if (part == "rooms") return 0;
        await FloodAsync(key, flood);
        return 0;
    }

    private const int Rounds = 3;

    /// <summary>The room a bench player sits in: players p0..p(size-1) in bench-0, the next in bench-1, and so on.</summary>
    private static string RoomOf(string player, int size) => "bench-" + (int.Parse(player.AsSpan(1), CultureInfo.InvariantCulture) / size).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// There are never more rooms than clients, so this covers each room index with one room to
    /// spare: 10 clients give 11 * 4096 = 45056 places. Frame 5 of bench-3 lands at 3 * 4096 + 5 =
    /// 12293. A place is used again after 4096 frames, about 270 s at one frame per 66 ms.
    /// </summary>
    private static int Stamps(int clients) => (clients + 1) << 12;

    /// <summary>Where a room's frame's push time is kept: each room has 4096 places, by frame id.</summary>
    private static int Stamp(string room, ulong id) => (int.Parse(room.AsSpan(room.LastIndexOf('-') + 1), CultureInfo.InvariantCulture) << 12) | (int)(id & 0xFFF);

    /// <summary>
    /// Sorted holds latencies in ms in ascending order, which Percentile relies on. Cpu is in
    /// seconds, and Rate is frames per client per second.
    /// </summary>
    private sealed record Result(double[] Sorted, double Cpu, double Rate)
    {
        public double P50 => Percentile(Sorted, 0.5);

        public double P99 => Percentile(Sorted, 0.99);

        /// <summary>
        /// Merges the raw latencies and sorts them again, because percentiles of separate rounds
        /// cannot be averaged into a true one. CPU is summed, so three rounds of 6 s show the CPU
        /// of 18 s, while the rate is averaged.
        /// </summary>
        public static Result Pool(List<Result> rounds) =>
            new(rounds.SelectMany(r => r.Sorted).Order().ToArray(), rounds.Sum(r => r.Cpu), rounds.Average(r => r.Rate));
    }

    /// <summary>
    /// The CPU figure is the whole process's: server, clients and senders together. Both servers
    /// are measured under the same client load, so that shared part weighs equally on each side of
    /// the ratio.
    /// </summary>
    private static async Task<Result> MeasureAsync(int port, int n, int roomSize, int seconds, long[] stamps, Func<string, string> session)
    {
        var clients = new List<Client>();
        // Clients join one after another, each taking at least the 20 ms pause in JoinAsync, so
        // 200 of them need 4 s or more before the senders start.
        for (int i = 0; i < n; i++) clients.Add(await Client.JoinAsync(port, "p" + i, RoomOf("p" + i, roomSize), roomSize, session("p" + i), stamps));
        using var stop = new CancellationTokenSource();
        var senders = Task.Run(() => SendLoopAsync(clients, stop.Token));
        await Task.Delay(1500); // warm up
        // The readers run from the join onwards; this flag alone decides which frames count.
        foreach (var c in clients) c.Measuring = true;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        foreach (var c in clients) c.Measuring = false;
        // The senders are awaited after the stop, so no tick is still sending when the sockets are
        // aborted below.
        stop.Cancel();
        await senders;
        var all = clients.SelectMany(c => c.Latencies).Order().ToArray();
        // For example, 18000 latencies from 200 clients over 6 s make 15.0.
        double rate = all.Length / (double)n / seconds;
        foreach (var c in clients) await c.DisposeAsync();
        // The single NaN keeps Percentile from indexing an empty array when no frame was recorded.
        return new Result(all.Length == 0 ? [double.NaN] : all, cpu, rate);
    }

    /// <summary>
    /// Drives all clients from one loop. A tick starts only when the previous one has finished for
    /// everyone, which keeps two sends from overlapping on one socket. Tick times are absolute, so
    /// after a slow tick the next ones follow without a pause until the schedule is caught up.
    /// </summary>
    private static async Task SendLoopAsync(List<Client> clients, CancellationToken stop)
    {
        var watch = Stopwatch.StartNew();
        long next = 0, beat = 0;
        while (!stop.IsCancellationRequested)
        {
            // With beat starting at 0 the first tick carries a heartbeat, and the next ones fall
            // due at 3000 and 6000 ms.
            bool heartbeat = watch.ElapsedMilliseconds >= beat;
            if (heartbeat) beat += 3000;
            await Task.WhenAll(clients.Select(c => c.TickAsync(heartbeat)));
            next += 66;
            long wait = next - watch.ElapsedMilliseconds;
            // The delay does not watch the token, so a stop takes effect when the current wait
            // ends, at most 66 ms later.
            if (wait > 0) await Task.Delay((int)wait);
        }
    }

    /// <summary>
    /// The service as it runs on its own (its own process, its own runtime settings), flooded twice with idle
    /// connections and once with big frames; its resident memory is read from outside, as the machine sees it,
    /// for a minute after each flood, with nobody forcing a collection.
    /// </summary>
    private static async Task FloodAsync(byte[] key, int count)
    {
        int port = FreePorts.PickPair();
        // The service's executable is expected beside the bench's own output.
        string exe = Path.Combine(AppContext.BaseDirectory, "Zub.RoomService");
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        info.Environment["ZUB_ROOM_KEY"] = Convert.ToBase64String(key);
        using var service = Process.Start(info)!;
        int lines = 0;
        // Log lines are only counted, but stderr has to be drained in any case: a full pipe would
        // block the service. The handler runs on another thread, hence the Interlocked and
        // Volatile access to the count.
        service.ErrorDataReceived += (_, e) => { if (e.Data != null) Interlocked.Increment(ref lines); };
        service.BeginErrorReadLine();
        try
        {
            string? ready;
            // Waits for the line that announces the service. ReadLineAsync gives null once the
            // output ends, so a service that exits early does not hang the loop.
            do ready = await service.StandardOutput.ReadLineAsync();
            while (ready != null && !ready.StartsWith("room service on", StringComparison.Ordinal));
            // Lets the start-up work settle, since every later ratio is taken against this
            // baseline.
            await Task.Delay(3000);
            long baseline = Rss(service);
            Console.WriteLine($"memory of the service process: baseline {Mb(baseline)} MB");
            for (int round = 1; round <= 2; round++)
            {
                int before = Volatile.Read(ref lines);
                var (peakMemory, took, said) = await FloodFromChildAsync(service, port, "connections", count);
                var samples = new List<string>();
                var watch = Stopwatch.StartNew();
                // Seconds since the flood's child ended. Each wait is worked out from the watch,
                // so time spent sampling does not push the later samples back.
                foreach (int at in new[] { 0, 10, 20, 30, 45, 60 })
                {
                    var wait = TimeSpan.FromSeconds(at) - watch.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                    long now = Rss(service);
                    // With a baseline of 80 MB, a reading of 100 MB prints as 1.25x.
                    samples.Add($"{at} s {Mb(now)} MB ({now / (double)baseline:F2}x)");
                }
                Console.WriteLine($"flood {round}: peak {Mb(peakMemory)} MB, {took:F0} s; client: {said}; service log lines: {Volatile.Read(ref lines) - before}");
                Console.WriteLine($"flood {round}: after the last close: {string.Join(", ", samples)}");
            }
            var big = await FloodFromChildAsync(service, port, "big", 200);
            await Task.Delay(10_000);
            long afterBig = Rss(service);
            Console.WriteLine($"big frames: peak {Mb(big.PeakMemory)} MB; client: {big.Said}; 10 s later {Mb(afterBig)} MB ({afterBig / (double)baseline:F2}x)");
        }
        finally
        {
            // In the finally block, so a failed flood does not leave the service process running.
            service.Kill();
            await service.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Process caches its figures, so without Refresh each call would repeat the first reading.
    /// </summary>
    private static long Rss(Process process)
    {
        process.Refresh();
        return process.WorkingSet64;
    }

    /// <summary>
    /// Runs this same program again as the flood client and samples the service's memory every 100
    /// ms until the child exits. Sampling stops after three minutes, but the wait for the child's
    /// exit goes on. A peak shorter than the sampling interval can be missed.
    /// </summary>
    private static async Task<(long PeakMemory, double Seconds, string Said)> FloodFromChildAsync(Process service, int port, string what, int count)
    {
        string self = typeof(RoomServiceBench).Assembly.Location;
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument; a bench started from its own executable does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(self);
        // The order is the one RoomServiceFloodClient.Run parses: port, count, kind.
        foreach (var a in new[] { "room-service-flood", port.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), what }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // Reading starts before the wait, so the child cannot block on a full output pipe.
        var output = child.StandardOutput.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        long peakMemory = 0;
        while (!child.HasExited && watch.Elapsed < TimeSpan.FromMinutes(3))
        {
            peakMemory = Math.Max(peakMemory, Rss(service));
            await Task.Delay(100);
        }
        await child.WaitForExitAsync();
        string said = (await output).Trim();
        // Keeps the last line only, so anything the child prints before its summary is left out.
        return (peakMemory, watch.Elapsed.TotalSeconds, said.Split('\n')[^1]);
    }

    private static string Mb(long bytes) => (bytes / 1024.0 / 1024.0).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Nearest rank on an ascending array: for five values and p = 0.5, Ceiling(2.5) - 1 = 2, the
    /// middle one. The array must not be empty.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>One bench client: a common link that entered the room and a relay link in frame sync.</summary>
    private sealed class Client : IAsyncDisposable
    {
        private readonly ClientWebSocket _common = new();
        private readonly ClientWebSocket _relay = new();
        /// <summary>
        /// The same array the server's FramePushed hook writes to.
        /// </summary>
        private readonly long[] _stamps;
        private readonly string _player;
        private readonly string _room;
        private readonly List<Task> _readers = [];
        private byte[]? _frameRequest;
        /// <summary>
        /// Goes into the item's data, so successive items of a player differ.
        /// </summary>
        private ulong _sent;

        private Client(string player, string room, long[] stamps)
        {
            _player = player;
            _room = room;
            _stamps = stamps;
        }

        /// <summary>
        /// Set by MeasureAsync and read by the reader tasks on other threads, hence volatile.
        /// </summary>
        public volatile bool Measuring;

        /// <summary>
        /// In milliseconds; only the relay link's reader adds to it.
        /// </summary>
        public List<double> Latencies { get; } = new(4096);

        /// <summary>
        /// Connects both links, then enters the room on the common one and starts frame sync on the
        /// relay. The readers start before the first request, so replies and pushes are taken off
        /// the sockets from the beginning. No reply is awaited or checked.
        /// </summary>
        public static async Task<Client> JoinAsync(int port, string player, string room, int roomSize, string session, long[] stamps)
        {
            var c = new Client(player, room, stamps);
            await c._common.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/"), CancellationToken.None);
            await c._relay.ConnectAsync(new Uri($"ws://127.0.0.1:{port + 2000}/"), CancellationToken.None);
            c._readers.Add(c.ReadAsync(c._common, frames: false));
            c._readers.Add(c.ReadAsync(c._relay, frames: true));
            await Send(c._common, c.Request(2013, new EnterRoomReq { RoomName = "enter_room", RoomType = "M|0", MaxPlayers = (uint)roomSize, RoomId = room, SessionId = session, PlayerInfo = new PlayerInfo { Id = player, Name = player } }));
            // The links are separate connections with no order between them, so the pause gives
            // the enter request time to be handled before the relay names the room.
            await Task.Delay(20);
            // The relay's first request shows the session, as the engine's does; the bare server ignores it.
            await Send(c._relay, c.Request(2010, new StartFrameSyncReq { RoomId = room }, session));
            return c;
        }

        /// <summary>
        /// The sends follow one another, since a WebSocket allows one outstanding send at a time.
        /// </summary>
        public async Task TickAsync(bool heartbeat)
        {
            _sent++;
            _frameRequest = Request(4000, new SendFrameReq { RoomId = _room, Item = new FrameItem { PlayerId = _player, Data = "{\"p\":[1.25,1.95,3.5],\"r\":[0,0.7,0,0.7],\"n\":" + _sent + "}" } });
            await Send(_relay, _frameRequest);
            if (heartbeat)
            {
                await Send(_common, Request(100, new HeartBeatReq { PlayerId = _player }));
                await Send(_relay, Request(100, new HeartBeatReq { ConType = ConnectionType.Relay, PlayerId = _player }));
            }
        }

        /// <summary>
        /// The aborts make the pending receives fail, which ends the readers; the sockets are
        /// disposed only after both have returned.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            _common.Abort();
            _relay.Abort();
            await Task.WhenAll(_readers);
            _common.Dispose();
            _relay.Dispose();
        }

        /// <summary>
        /// Wraps the body in a request with a fresh Seq and the player's id, then adds the wire
        /// framing. The proof is passed only for the relay's first request; other requests leave
        /// that metadata out.
        /// </summary>
        private byte[] Request(int cmd, IMessage body, string? proof = null)
        {
            var req = new ClientSendServerReq { Cmd = (ClientSendServerReqCmd)cmd, Seq = Guid.NewGuid().ToString(), Body = body.ToByteString() };
            req.Metadata["userId"] = _player;
            if (!string.IsNullOrEmpty(proof)) req.Metadata[ServiceRequest.ProofKey] = proof;
            return WireFrames.Frame(WireFrames.ClientPre, req.ToByteArray(), WireFrames.ClientEnd);
        }

        /// <summary>
        /// A failed send is ignored, so a client that loses its link does not stop the run; its
        /// missing frames show up as a lower rate.
        /// </summary>
        private static async Task Send(ClientWebSocket socket, byte[] data)
        {
            try
            {
                await socket.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException)
            {
            }
        }

        /// <summary>
        /// Both links must be read for as long as they are open, or replies would back up; only the
        /// relay's frames are timed.
        /// </summary>
        private async Task ReadAsync(ClientWebSocket socket, bool frames)
        {
            var buffer = new byte[256 * 1024];
            int filled = 0;
            try
            {
                while (true)
                {
                    var r = await socket.ReceiveAsync(buffer.AsMemory(filled), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    // Parts of a message are gathered one behind the other until EndOfMessage, so
                    // a message has to fit in the 256 KB buffer.
                    filled += r.Count;
                    if (!r.EndOfMessage) continue;
                    // Taken before parsing, so that decoding does not count as latency.
                    long now = Stopwatch.GetTimestamp();
                    if (frames && Measuring && buffer[0] == WireFrames.ServerPre)
                    {
                        // Leaves out five bytes in front and one at the end: a message of 106
                        // bytes has a body of 100, starting at index 5.
                        var bst = ServerSendClientBst.Parser.ParseFrom(buffer.AsSpan(5, filled - 6));
                        if (bst.Type == ServerSendClientBstType.EPushTypeRelay)
                        {
                            ulong id = RecvFrameBst.Parser.ParseFrom(bst.Body).Frame.Id;
                            // Finds the push time by this client's room and the frame's id, the
                            // same index the hook wrote to.
                            Latencies.Add(Stopwatch.GetElapsedTime(_stamps[Stamp(_room, id)], now).TotalMilliseconds);
                        }
                    }
                    // Also reached for replies and for frames outside the measured time, so the
                    // next message starts at the front of the buffer.
                    filled = 0;
                }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
            {
            }
        }
    }
}

/// <summary>The client side of the room service's connection flood (started by the room-service bench).</summary>
public sealed class RoomServiceFloodClient : IBench
{
    /// <summary>
    /// Must match the name FloodFromChildAsync passes on the child's command line.
    /// </summary>
    public string Name => "room-service-flood";

    public string Description => "opens N connections to a room service at port P and holds them until it closes them (used by room-service)";

    /// <summary>
    /// "big" as the third argument sends large messages; any other value, or none, opens idle
    /// connections.
    /// </summary>
    public int Run(string[] args) => (args.Length > 2 && args[2] == "big"
        ? BigAsync(int.Parse(args[0], CultureInfo.InvariantCulture), int.Parse(args[1], CultureInfo.InvariantCulture))
        : RunAsync(int.Parse(args[0], CultureInfo.InvariantCulture), int.Parse(args[1], CultureInfo.InvariantCulture))).GetAwaiter().GetResult();

    private static async Task<int> BigAsync(int port, int count)
    {
        // One array serves all the sends, as they only read it.
        var big = new byte[16 * 1024 * 1024];
        int closed = 0;
        // All connections start together, with no gate as in RunAsync.
        await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/"), CancellationToken.None);
            try
            {
                // A send that throws counts as cut off; a failed connect is not caught and ends
                // the run.
                await socket.SendAsync(big, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                // The service closes at its limit.
                Interlocked.Increment(ref closed);
            }
        }));
        Console.WriteLine($"{count} frames of 16 MB sent, {closed} cut off by the service");
        return 0;
    }

    private static async Task<int> RunAsync(int port, int count)
    {
        var sockets = new List<ClientWebSocket>(count);
        var watch = Stopwatch.StartNew();
        int failed = 0;
        // Limits the handshakes under way to 100. The permit goes back once the connection is
        // open, so it does not limit how many are held.
        using (var gate = new SemaphoreSlim(100))
        {
            await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
            {
                await gate.WaitAsync();
                try
                {
                    var s = new ClientWebSocket();
                    await s.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/"), CancellationToken.None);
                    // Connects finish on different threads and List is not thread-safe.
                    lock (sockets) sockets.Add(s);
                }
                catch (Exception e) when (e is WebSocketException or IOException or System.Net.Http.HttpRequestException)
                {
                    Interlocked.Increment(ref failed);
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        double opened = watch.Elapsed.TotalSeconds;
        // Hold them, reading nothing but the close, until the service has closed every one.
        var buffer = new byte[16];
        // One receive per socket does the holding: it completes when the service's close arrives
        // and throws when the connection is dropped, and either counts as closed. The shared
        // buffer's contents are not used.
        await Task.WhenAll(sockets.Select(async s =>
        {
            try
            {
                await s.ReceiveAsync(buffer, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
            }
        }));
        // Printed as one line, because the parent reports only the last. Both times run from the
        // start of the first connect.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sockets.Count} opened in {opened:F1} s ({failed} failed), all closed by the service {watch.Elapsed.TotalSeconds:F0} s after the first"));
        foreach (var s in sockets) s.Dispose();
        return 0;
    }
}
