/*
 * Compares two ways of putting the same material into a scene: building it from its record text,
 * and parsing its baked bundle and then copying the template. Measure sets up the world, library
 * and stage, makes the text with Material and bakes it once, all outside the timing. Each round
 * then times the three steps separately and destroys what it built, and the smallest time of each
 * step is printed.
 */
namespace Zub.Bench.Load;

using System.Diagnostics;
using System.Globalization;
using Zub.Engine;
using Zub.Game;

/// <summary>A material of 100 and 1,000 primitives put into the scene from its records, and from its baked bundle (parse + copy).</summary>
public sealed class BundleBench : IBench
{
    public string Name => "bundle";
    public string Description => "material from records vs from its pre-rendered bundle (parse, copy) for 100/1k primitives (ms, KB)";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10;
        EngineLog.Sink = (_, _) => { };
        Console.WriteLine($"rounds {rounds} (best of)");
        Console.WriteLine($"{"prims",6} {"bundle KB",10} {"records ms",11} {"parse ms",9} {"copy ms",8} {"bundle/records",15}");
        foreach (int count in new[] { 100, 1_000 }) Measure(count, rounds);
        return 0;
    }

    private static void Measure(int prims, int rounds)
    {
        World.Reset();
        LibraryContent.CreateLibrary();
        LibraryController.LoadItemTable();
        var stage = StageData.Create();
        stage.stageId = 1;
        // The stage is put in place before anything is baked or built, so both ways work against
        // the same scene.
        GameUtils.stage = stage;
        string text = Material(prims);
        var bytes = BundleBaker.Bake(text).ToBytes();
        var parser = new SavingParser();

        double bestRecords = double.MaxValue, bestParse = double.MaxValue, bestCopy = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            var built = parser.BuildPrefabFromData(text)!;
            bestRecords = Math.Min(bestRecords, sw.Elapsed.TotalMilliseconds);
            // The time has already been read, so destruction is not counted. Without it, each
            // round would work in a fuller scene than the one before.
            EngineObject.DestroyImmediate(built);

            sw.Restart();
            var bundle = ResBundle.Parse(bytes);
            bestParse = Math.Min(bestParse, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            var copy = bundle.Instantiate(bundle.TemplateRoots()[0]);
            bestCopy = Math.Min(bestCopy, sw.Elapsed.TotalMilliseconds);
            EngineObject.DestroyImmediate(copy);
        }
        // The last column is bundle time over record time, below 1 when the bundle is faster:
        // parse 2 ms and copy 3 ms against 20 ms give 0.25.
        Console.WriteLine($"{prims,6} {bytes.Length / 1024,10} {bestRecords,11:F2} {bestParse,9:F2} {bestCopy,8:F2} {(bestParse + bestCopy) / bestRecords,15:F2}");
    }

    private static string Material(int prims)
    {
        var children = Enumerable.Range(0, prims).Select(i =>
        {
            // The units, hundreds and tens digits of i become x, y and z, so up to 1,000
            // primitives each get their own cell: 257 goes to 7, 2, 5. The invariant culture keeps
            // the decimal point a point.
            string p = string.Create(CultureInfo.InvariantCulture, $"{i % 10:F4}, {i / 100:F4}, {i / 10 % 10:F4}");
            int mod = i % 2 == 0 ? 12 : 22;
            return $"{{\"onlyid\":\"\",\"diyId\":\"\",\"type\":-1,\"mod\":{mod},\"p\":\"{p}\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[],\"prims\":[]}}";
        });
        return "{\"onlyid\":\"\",\"diyId\":\"m\",\"type\":1,\"mod\":0,\"p\":\"0.0000, 0.0000, 0.0000\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[],\"prims\":["
            + string.Join(",", children) + "]}";
    }
}
