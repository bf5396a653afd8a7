namespace Zub.Bench.Map;

using System.Diagnostics;
using System.Text;
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game;

/// <summary>Reads and builds (headless) map documents of 1,000 and 10,000 nodes, writes them back, beside a plain parse.</summary>
public sealed class MapDocBench : IBench
{
    public string Name => "map-doc";
    public string Description => "read+build and write of 1k/10k-node map documents vs a plain JsonConvert parse (ms, MB, ratio)";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10;
        EngineLog.Sink = (_, _) => { };
        Console.WriteLine($"rounds {rounds} (best of); ratio = build / plain parse; alloc = bytes allocated by one build;");
        Console.WriteLine("heap = managed heap growth held by the built scene; proc peak = the process's peak working set so far");
        Console.WriteLine($"{"nodes",7} {"KB",7} {"parse ms",9} {"build ms",9} {"write ms",9} {"ratio",7} {"alloc MB",9} {"heap MB",8} {"proc peak MB",13} {"round trip",10}");
        int rc = 0;
        foreach (int count in new[] { 1_000, 10_000 }) rc |= Measure(count, rounds);
        return rc;
    }

    private static int Measure(int nodes, int rounds)
    {
        var text = MakeDocument(nodes);
        var loop = new GameLoop(new ManualClock());
        World.Reset();
        LibraryContent.CreateLibrary();
        LibraryController.LoadItemTable();
        var stage = StageData.Create();
        stage.stageId = 1;
        GameUtils.stage = stage;
        var parser = new SavingParser();

        double bestParse = double.MaxValue, bestBuild = double.MaxValue, bestWrite = double.MaxValue;
        long alloc = 0, peak = 0;
        string? written = null;
        for (int r = 0; r < rounds + 1; r++)
        {
            stage.Clear();
            loop.Step(0.02f);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            var sw = Stopwatch.StartNew();
            var plain = JsonConvert.DeserializeObject<FullMapData>(text);
            double parse = sw.Elapsed.TotalMilliseconds;
            GC.KeepAlive(plain);
            plain = null;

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

            if (r == 0) continue; // warm-up
            bestParse = Math.Min(bestParse, parse);
            bestBuild = Math.Min(bestBuild, build);
            bestWrite = Math.Min(bestWrite, write);
        }
        bool same = written == text;
        Console.WriteLine($"{nodes,7} {text.Length / 1024,7} {bestParse,9:F1} {bestBuild,9:F1} {bestWrite,9:F1} {bestBuild / bestParse,7:F1} {alloc / 1048576.0,9:F1} {peak / 1048576.0,8:F1} {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0,13:F0} {(same ? "exact" : "DIFFERS"),10}");
        return same ? 0 : 1;
    }

    /// <summary>A map of groups of four primitives, each with a colour attribute, some moving.</summary>
    private static string MakeDocument(int nodes)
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

        static string V(int x) => x.ToString("F4", System.Globalization.CultureInfo.InvariantCulture);
    }
}
