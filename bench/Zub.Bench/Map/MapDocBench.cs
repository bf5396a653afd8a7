namespace Zub.Bench.Map;

using System.Diagnostics;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game;

/// <summary>
/// Reads, builds (headless) and writes back map documents of 1,000, 10,000 and 50,000 nodes, against a
/// plain parse of the same text into the same records; and the first load of a 10,000-node map in a
/// fresh process, JIT and library setup included.
/// </summary>
public sealed class MapDocBench : IBench
{
    private const string ColdFlag = "--cold";

    public string Name => "map-doc";
    public string Description => "read+build+write of 1k/10k/50k-node map documents vs a plain JsonConvert parse, and a cold first load (ms, MB, ratio)";

    public int Run(string[] args)
    {
        EngineLog.Sink = (_, _) => { };
        if (args.Length >= 2 && args[0] == ColdFlag) return ColdChild(int.Parse(args[1], CultureInfo.InvariantCulture));

        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 7;
        Console.WriteLine($"rounds {rounds} (best of, after warm-up until the plain parse is stable); ratio = (read+build+write) / plain parse");
        Console.WriteLine("alloc = bytes allocated by one read+build; heap = managed heap held by the built scene; proc peak = the process's peak working set so far");
        Console.WriteLine($"{"nodes",7} {"KB",7} {"parse ms",9} {"build ms",9} {"write ms",9} {"ratio",7} {"alloc MB",9} {"B/node",7} {"heap MB",8} {"proc peak MB",13} {"round trip",10}");
        int rc = 0;
        var totals = new Dictionary<int, double>();
        foreach (int count in new[] { 1_000, 10_000, 50_000 }) rc |= Measure(count, rounds, totals);
        Console.WriteLine($"growth 10k -> 50k (read+build+write): {totals[50_000] / totals[10_000]:F2}x (linear is 5.0x)");
        rc |= RunColdChild(10_000);
        return rc;
    }

    private static void SetUpScene()
    {
        World.Reset();
        LibraryContent.CreateLibrary();
        LibraryController.LoadItemTable();
        var stage = StageData.Create();
        stage.stageId = 1;
        GameUtils.stage = stage;
    }

    private static int Measure(int nodes, int rounds, Dictionary<int, double> totals)
    {
        var text = MakeDocument(nodes);
        var loop = new GameLoop(new ManualClock());
        SetUpScene();
        var stage = GameUtils.GetStage()!;
        var parser = new SavingParser();

        WarmUpParse(text);

        double bestParse = double.MaxValue, bestBuild = double.MaxValue, bestWrite = double.MaxValue, bestTotal = double.MaxValue;
        long alloc = 0, peak = 0;
        string? written = null;
        for (int r = 0; r < rounds + 1; r++)
        {
            stage.Clear();
            loop.Step(0.02f);
            Settle();

            var sw = Stopwatch.StartNew();
            var plain = JsonConvert.DeserializeObject<FullMapData>(text);
            double parse = sw.Elapsed.TotalMilliseconds;
            GC.KeepAlive(plain);
            plain = null;
            Settle();

            long heapBefore = GC.GetTotalMemory(true);
            long allocBefore = GC.GetTotalAllocatedBytes(true);
            sw.Restart();
            if (!parser.ParseAndBuild(text)) { Console.WriteLine("build failed"); return 1; }
            double build = sw.Elapsed.TotalMilliseconds;
            long heapAfter = GC.GetTotalMemory(false);
            alloc = GC.GetTotalAllocatedBytes(true) - allocBefore;
            peak = Math.Max(peak, heapAfter - heapBefore);

            sw.Restart();
            written = SceneParser.MapToJson();
            double write = sw.Elapsed.TotalMilliseconds;

            if (r == 0) continue; // the builder's first pass at this size
            bestParse = Math.Min(bestParse, parse);
            bestBuild = Math.Min(bestBuild, build);
            bestWrite = Math.Min(bestWrite, write);
            bestTotal = Math.Min(bestTotal, build + write);
        }
        stage.Clear();
        loop.Step(0.02f);
        totals[nodes] = bestTotal;
        bool same = written == text;
        Console.WriteLine($"{nodes,7} {text.Length / 1024,7} {bestParse,9:F1} {bestBuild,9:F1} {bestWrite,9:F1} {bestTotal / bestParse,7:F2} {alloc / 1048576.0,9:F1} {alloc / nodes,7} {peak / 1048576.0,8:F1} {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0,13:F0} {(same ? "exact" : "DIFFERS"),10}");
        return same ? 0 : 1;
    }

    /// <summary>
    /// Parses for at least two seconds (the runtime recompiles hot code in the background after its first
    /// calls) and then until five runs in a row stay within 5% of their best, so the baseline is optimised code.
    /// </summary>
    private static void WarmUpParse(string text)
    {
        double best = double.MaxValue;
        int steady = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 2 || (steady < 5 && clock.Elapsed.TotalSeconds < 20))
        {
            var sw = Stopwatch.StartNew();
            GC.KeepAlive(JsonConvert.DeserializeObject<FullMapData>(text));
            double t = sw.Elapsed.TotalMilliseconds;
            if (t < best * 0.95) { best = t; steady = 0; }
            else if (t <= best * 1.05) steady++;
            else steady = 0;
        }
    }

    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Runs the cold first load in a new process of this program and prints its line.</summary>
    private static int RunColdChild(int nodes)
    {
        var exe = Environment.ProcessPath!;
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(typeof(MapDocBench).Assembly.Location);
        foreach (var a in new[] { "map-doc", ColdFlag, nodes.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("cold", StringComparison.Ordinal)) Console.WriteLine(line.TrimEnd());
        return child.ExitCode;
    }

    /// <summary>In a fresh process: libraries, then the first read+build and write of the map, each timed once.</summary>
    private static int ColdChild(int nodes)
    {
        var text = MakeDocument(nodes);
        var sw = Stopwatch.StartNew();
        SetUpScene();
        double setup = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        bool ok = new SavingParser().ParseAndBuild(text);
        double build = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var written = SceneParser.MapToJson();
        double write = sw.Elapsed.TotalMilliseconds;
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"cold first load, {nodes} nodes, fresh process: libraries {setup:F0} ms + read+build {build:F0} ms = {setup + build:F0} ms (goal < 500); first write {write:F0} ms; process start to written {sinceStart:F0} ms; {(ok && written == text ? "exact" : "DIFFERS")}");
        return ok && written == text ? 0 : 1;
    }

    /// <summary>A map of groups of four primitives, each with a colour attribute, some moving.</summary>
    internal static string MakeDocument(int nodes)
    {
        var sb = new StringBuilder();
        sb.Append("{\"stid\":1,\"sbid\":2,\"grnd\":{\"mat\":0,\"cols\":\"FFFFFF\"},\"bgsound\":[],\"sbgsound\":{\"musicType\":2,\"musicId\":1007},\"flyban\":0,");
        sb.Append("\"modle\":{\"p\":\"0.0000, 0.0000, 0.0000\",\"r\":\"0.0000, 0.0000, 0.0000\"},\"ambId\":2001,\"sky\":{\"skid\":2,\"colorType\":0,\"skycol\":\"9CC8FF\",\"equatorcol\":\"D8E8FF\",\"groundcol\":\"6E7A86\"},");
        sb.Append("\"spawn\":null,\"newspawn\":null,\"editspawn\":null,\"light\":null,\"tempid\":0,\"pref\":[");
        int id = 1, made = 0;
        bool firstGroup = true;
        var prims = new[] { 12, 13, 14, 24 };
        while (made < nodes)
        {
            if (!firstGroup) sb.Append(',');
            firstGroup = false;
            int g = id++;
            made++;
            sb.Append($"{{\"onlyid\":\"{g}\",\"diyId\":\"\",\"type\":0,\"mod\":0,\"p\":\"{V(g % 100 - 50)}, 0.0000, {V(g / 100 % 100 - 50)}\",\"r\":\"0.0000, {V(g * 15 % 360)}, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[],\"prims\":[");
            for (int i = 0; i < 4 && made < nodes; i++, made++)
            {
                int c = id++;
                if (i > 0) sb.Append(',');
                var move = c % 7 == 0 ? ",{\"k\":6,\"v\":\"[{\\\"moveKey\\\":0,\\\"dataJson\\\":\\\"{\\\\\\\"speed\\\\\\\":2,\\\\\\\"axis\\\\\\\":1}\\\"}]\"}" : "";
                sb.Append($"{{\"onlyid\":\"{c}\",\"diyId\":\"\",\"type\":-1,\"mod\":{prims[i]},\"p\":\"{V(i)}, 0.5000, 0.0000\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",");
                sb.Append($"\"attr\":[{{\"k\":1,\"v\":\"{{\\\"cols\\\":\\\"{c * 2654435761 % 0xFFFFFF:X6}\\\",\\\"mat\\\":{c % 24},\\\"tile\\\":\\\"1.0000, 1.0000, 1.0000\\\"}}\"}}{move}],\"prims\":[]}}");
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();

        static string V(int x) => x.ToString("F4", CultureInfo.InvariantCulture);
    }
}
