/*
 * Starts a HostFileServer on a temporary directory and posts eight bodies at once to its relay,
 * first at the size limit and then at three times that, for three rounds. Measure takes the
 * settled working set before and after each burst and samples it during the burst for the peak.
 * Server and client share this process, so the figures hold the memory of both. Repeating the
 * rounds shows whether memory comes back down or grows from burst to burst.
 */
namespace Zub.Bench.Host;

using System.Diagnostics;
using System.Net;
using System.Text;
using Zub.Desktop;
using Zub.Engine;
using Zub.Game;

/// <summary>
/// The desktop host's relay under eight parallel bodies at its limit, and eight over it: the process's
/// memory before (the floor), at its peak and after, with the statuses the bodies got.
/// </summary>
public sealed class HostBodiesBench : IBench
{
    public string Name => "host-bodies";
    public string Description => "host relay memory (MB) before, at the peak of and after eight parallel bodies at the limit and eight over it";

    public int Run(string[] args)
    {
        EngineLog.Sink = (_, _) => { };
        string root = Directory.CreateTempSubdirectory("zub-bench-bodies-").FullName;
        try
        {
            // Declared inside the try, the store is disposed before the finally block deletes the
            // directory that holds its database.
            using var store = new HostStore(Path.Combine(root, "host.db"));
            var server = new HostFileServer(Path.Combine(root, "files"), new HostRelayTable(store));
            server.StartAsync().GetAwaiter().GetResult();
            using var client = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
            // At the limit: a relayed request whose record fills it, its JSON included.
            string frame = FlatJson.ToJson(new HTTPRequest { path = "/zubGame/noSuchService", paramStr = "" });
            // Each x is one byte in UTF-8 and needs no JSON escape, so padding by the limit minus
            // the empty record's length lands on the limit: with a limit of 1000 and a frame of
            // 60, 940 of them.
            string atLimit = FlatJson.ToJson(new HTTPRequest { path = "/zubGame/noSuchService", paramStr = new string('x', (int)HostFileServer.MaxBodyBytes - frame.Length) });
            byte[] body = Encoding.UTF8.GetBytes(atLimit);
            byte[] over = new byte[HostFileServer.MaxBodyBytes * 3];

            Console.WriteLine($"limit {HostFileServer.MaxBodyBytes / (1024 * 1024)} MiB; body {body.Length} bytes, over-limit body {over.Length} bytes");
            Console.WriteLine($"{"round",-22} {"floor MB",9} {"peak MB",8} {"after MB",9}  statuses");
            for (int round = 0; round < 3; round++)
            {
                Measure(round == 0 ? "8 at the limit" : "8 at the limit again", client, server.BaseUrl, body);
                Measure("8 over the limit", client, server.BaseUrl, over);
            }
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return 0;
    }

    private static void Measure(string what, HttpClient client, string baseUrl, byte[] body)
    {
        double floor = Settled();
        long peak = 0;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // A Process object caches its figures once read, so each sample asks for a new
                // one.
                peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64);
                await Task.Delay(5);
            }
        });
        var statuses = Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            try
            {
                // The eight requests share one body array, so the client does not add eight copies
                // of it to the peak.
                using var content = new ByteArrayContent(body);
                using var response = await client.PostAsync(baseUrl + "/relay/zubGame/noSuchService", content);
                return ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException e) when (e.InnerException is IOException)
            {
                // Refused before the whole body went out: the server answered and closed.
                return "closed";
            }
        })).GetAwaiter().GetResult();
        stop.Cancel();
        // Waiting for the sampler to end means nothing writes peak any more when it is printed
        // below.
        sampler.GetAwaiter().GetResult();
        double after = Settled();
        // Equal outcomes are grouped: 404, 404 and closed print as 2x404,1xclosed.
        Console.WriteLine($"{what,-22} {floor,9:0} {peak / 1048576.0,8:0} {after,9:0}  {string.Join(",", statuses.GroupBy(s => s).Select(g => $"{g.Count()}x{g.Key}"))}");
    }

    // The working set once the collector has given back what it can.
    private static double Settled()
    {
        // The aggressive mode is accepted only for the highest generation with blocking and
        // compacting both on.
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        GC.WaitForPendingFinalizers();
        Thread.Sleep(200);
        return Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
    }
}
