/*
 * Times map documents as SavingParser builds them into a scene, SceneParser writes them back and
 * the stage is cleared. Run picks one part by its first argument, or runs them all in turn. Each
 * part sets up its scene with SetUpScene, which replaces the static stage and controller, so parts
 * must not run side by side. Repeated measurements drop warm-up passes, collect garbage with
 * Settle between steps and keep the smallest times. The document rows and the cold load also
 * compare the written text with the text read; a difference makes the exit code nonzero, while a
 * missed goal is only visible in the print.
 */
namespace Zub.Bench.Map;

using System.Diagnostics;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game;

/// <summary>
/// Reads, builds (headless) and writes back map documents of 1,000 to 100,000 nodes, against a plain
/// parse of the same text into the same records: one-shape primitives in groups, and mixed kinds (every
/// item of the sample map of all items, repeated), in a scene like the game's (game controller, spawn
/// points, the editor). Then each managed kind alone at 5,000 and 10,000 copies, props that overlap
/// against the same props spread out (build and physics steps), and the first load of a 10,000-node
/// map in a fresh process, JIT and library setup included.
/// </summary>
public sealed class MapDocBench : IBench
{
    /// <summary>
    /// RunColdChild passes this flag and Run recognises it. Usage spells it out separately, so a
    /// change has to be made there too.
    /// </summary>
    private const string ColdFlag = "--cold";

    public string Name => "map-doc";
    public string Description => "read+build+write+clear of 1k-100k-node map documents (primitives, mixed kinds) vs a plain JsonConvert parse; refusals; each managed kind at 5k/10k; co-located vs spread props; cold first load (--help)";

    private const string Usage = """
        map-doc [ROUNDS]       everything: documents, refusals, kinds, overlaps, cold first load (ROUNDS: best of, default 7)
        map-doc documents [ROUNDS] [MAX_NODES]
                               the document rows only (MAX_NODES: largest row, default 100000)
        map-doc refusals       plates maps of 10,000 and 50,000 nodes refused at their last node
        map-doc kinds [NAME]   each managed kind (or the one named) alone at 5,000 and 10,000 copies
        map-doc overlaps       props at one point, almost at one point (0.001 apart) and spread
        map-doc --cold FILE    (internal) the cold first load of a map document in this process
        map-doc --help         this text

        Columns: parse = plain JsonConvert parse; build = read+build; ratio = (build+write) / parse;
        alloc = bytes allocated by one read+build; B/node = heap the built scene holds per node after a
        full collection; clear = emptying the stage and the frame after; proc peak = peak working set.
        The scene has the game controller, its spawn points and the editor, as the map scene has.
        """;

    public int Run(string[] args)
    {
        EngineLog.Sink = (_, _) => { };
        if (args.Length >= 1 && args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // The flag needs its file: without one it falls through to the unknown-argument answer
        // below and returns 2.
        if (args.Length >= 2 && args[0] == ColdFlag) return ColdChild(args[1]);
        if (args.Length >= 1 && args[0] == "overlaps")
        {
            Overlaps();
            return 0;
        }
        if (args.Length >= 1 && args[0] == "kinds") return Kinds(args.Length > 1 ? args[1] : null);
        if (args.Length >= 1 && args[0] == "refusals") return Refusals();
        if (args.Length >= 1 && args[0] == "documents")
        {
            int r = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
            int max = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100_000;
            return Documents(r, max);
        }
        // A first argument that is no command must be a number, the rounds for a full run;
        // anything else gets the usage text and exit code 2.
        if (args.Length >= 1 && !int.TryParse(args[0], out _))
        {
            Console.WriteLine("map-doc: unknown argument '" + args[0] + "'\n" + Usage);
            return 2;
        }
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        int rc = Documents(rounds, 100_000);
        // The results are combined with a bitwise or, so a failing part does not stop the later
        // ones but still shows in the exit code.
        rc |= Refusals();
        rc |= Kinds();
        Overlaps();
        rc |= RunColdChild(10_000);
        return rc;
    }

    private static int Documents(int rounds, int maxNodes)
    {
        Console.WriteLine($"rounds {rounds} (best of, after warm-up until the plain parse is stable); ratio = (read+build+write) / plain parse");
        Console.WriteLine("alloc = bytes allocated by one read+build; B/node = heap held by the built scene per node after a full collection; clear = Clear() and the frame after; proc peak = the process's peak working set so far");
        int rc = 0;
        // Both tables are keyed by kind and node count. Measure fills them, and the growth lines
        // below read them once the rows of a kind are done.
        var totals = new Dictionary<(string, int), double>();
        var clears = new Dictionary<(string, int), double>();
        foreach (var (kind, make) in new (string, Func<int, string>)[] { ("plates", MakeDocument), ("mixed", MakeMixedDocument) })
        {
            Console.WriteLine($"{"kind",7} {"nodes",7} {"KB",7} {"parse ms",9} {"build ms",9} {"write ms",9} {"ratio",7} {"clear ms",9} {"alloc MB",9} {"heap MB",8} {"B/node",7} {"proc peak MB",13} {"round trip",10}");
            // Rows run from small to large. Those of 50,000 nodes and more take at most two
            // rounds, whatever was asked for, to bound the running time.
            foreach (int count in new[] { 1_000, 10_000, 50_000, 100_000 })
                if (count <= maxNodes) rc |= Measure(kind, make(count), count, count >= 50_000 ? Math.Min(rounds, 2) : rounds, totals, clears);
            // The growth lines compare two rows, so they are left out when the maximum kept the
            // 50,000-node row from running.
            if (totals.ContainsKey((kind, 50_000)))
            {
                Console.WriteLine($"{kind}: growth 10k -> 50k (read+build+write): {totals[(kind, 50_000)] / totals[(kind, 10_000)]:F2}x (linear is 5.0x, goal <= 5.5x)");
                // The larger map has five times the nodes, hence the division by 5: 30 ms at
                // 50,000 against 5 ms at 10,000 gives 30 / 5 / 5 = 1.20x.
                Console.WriteLine($"{kind}: clear per node 50k / 10k: {clears[(kind, 50_000)] / 5 / clears[(kind, 10_000)]:F2}x (goal <= 2x)");
            }
        }
        return rc;
    }

    /// <summary>
    /// A plates map whose last node fails: how long the refusal takes from the failure (the moment the
    /// parser logs it) until the stage is back as it was and the next frame has run.
    /// </summary>
    private static int Refusals()
    {
        // The log sink below writes this timestamp and the measuring loop reads it, which is how
        // the time of the failure gets out of the parser.
        long failedAt = 0;
        Action<EngineLog.Level, string> stamp = (_, message) =>
        {
            // The match depends on the wording of the parser's log message. If that changes,
            // failedAt keeps its earlier value and the last column means nothing.
            if (message.StartsWith("SavingParser ParseAndBuild error", StringComparison.Ordinal)) failedAt = Stopwatch.GetTimestamp();
        };
        Console.WriteLine($"{"refused",9} {"nodes",7} {"good build ms",14} {"refused ms",11} {"after failure ms",17}");
        double afterFailure = double.MaxValue;
        foreach (int count in new[] { 10_000, 50_000 })
        {
            var loop = new GameLoop(new ManualClock());
            SetUpScene();
            // The stamping sink goes in after the scene is set up, so only messages from the
            // clears, builds and frames reach it.
            EngineLog.Sink = stamp;
            var stage = GameUtils.GetStage()!;
            var text = MakeDocument(count);
            // Cuts the closing brackets of the node list and the document, adds a node whose
            // position has two numbers instead of three, and closes both again. Since the bad node
            // comes last, the whole good map precedes it in the document.
            var bad = text[..^2] + ",{\"onlyid\":\"999999999\",\"type\":-1,\"mod\":12,\"p\":\"1, 2\"}]}";
            double good = double.MaxValue, refused = double.MaxValue;
            for (int r = 0; r < 3; r++)
            {
                stage.Clear();
                loop.Step(0.02f);
                Settle();
                var sw = Stopwatch.StartNew();
                if (!new SavingParser().ParseAndBuild(text)) throw new InvalidOperationException("the good map was refused");
                good = Math.Min(good, sw.Elapsed.TotalMilliseconds);
                stage.Clear();
                loop.Step(0.02f);
                Settle();
                sw.Restart();
                // A bad map that builds would make the timing meaningless, so it ends the bench
                // with an exception, as a refused good map does.
                if (new SavingParser().ParseAndBuild(bad)) throw new InvalidOperationException("the bad map was built");
                loop.Step(0.02f);
                refused = Math.Min(refused, sw.Elapsed.TotalMilliseconds);
                // The first pass is thrown away as warm-up by setting the maximum again: 40, 25
                // and 22 ms leave 22, with the 40 never considered. The good and refused columns
                // take the best of all three passes.
                afterFailure = r == 0 ? double.MaxValue : Math.Min(afterFailure, Stopwatch.GetElapsedTime(failedAt).TotalMilliseconds);
            }
            Console.WriteLine($"{"plates",9} {count,7} {good,14:F1} {refused,11:F1} {afterFailure,17:F1}   (goal: within 1000 ms of the failure)");
            afterFailure = double.MaxValue;
        }
        // Puts the silent sink back, so that the parts that follow in a full run do not go through
        // the stamping one.
        EngineLog.Sink = (_, _) => { };
        return 0;
    }

    /// <summary>The managed kinds, each alone: build, 50 frames and clear at 5,000 and 10,000 copies.</summary>
    private static int Kinds(string? only = null)
    {
        Console.WriteLine($"{"kind",13} {"copies",7} {"build ms",9} {"50 frames ms",13} {"clear ms",9} {"B/copy",7}");
        // Each attr function returns one whole attribute, whose v is JSON text inside a JSON
        // string, hence the doubled escapes. It receives the copy's index, so ids start at 1 and
        // differ between copies: index 0 gives the first portal button id 1. Sign texts repeat
        // after 40 copies and music boards after 7.
        var kinds = new (string name, int mod, int type, Func<int, string> attr)[]
        {
            ("trap box", 1021, -1, _ => "{\"k\":16,\"v\":\"{}\"}"),
            ("portal button", 1015, -1, i => $"{{\"k\":10,\"v\":\"{{\\\"id\\\":{i + 1}}}\"}}"),
            ("portal point", 1016, -1, i => $"{{\"k\":11,\"v\":\"{{\\\"id\\\":{i + 1}}}\"}}"),
            ("3D text", 1010, -1, i => $"{{\"k\":4,\"v\":\"{{\\\"tex\\\":\\\"标牌 {i % 40}\\\",\\\"textcol\\\":\\\"20C0FF\\\"}}\"}}"),
            ("music board", 1009, -1, i => $"{{\"k\":3,\"v\":\"[0,{i % 7},12]\"}}"),
            ("star", 1023, 3, _ => "{\"k\":17,\"v\":\"\\\"\\\"\"}"),
            ("switch", 1018, 3, i => $"{{\"k\":13,\"v\":\"{{\\\"idx\\\":{i + 1}}}\"}}"),
        };
        foreach (var (name, mod, type, attr) in kinds)
        {
            // The name must match exactly, spaces and capitals included; a name that matches
            // nothing leaves just the header line.
            if (only != null && name != only) continue;
            var small = KindRow(name, 5_000, mod, type, attr);
            var large = KindRow(name, 10_000, mod, type, attr);
            // Twice the copies should take about twice the time: 300 ms against 140 ms is 2.14x,
            // within the goal of 2.5x.
            Console.WriteLine($"{name}: 10k / 5k: build {large.build / small.build:F2}x, frames {large.frames / small.frames:F2}x, clear {large.clear / small.clear:F2}x (linear is 2x, goal <= 2.5x)");
        }
        return 0;
    }

    /// <summary>
    /// Runs one kind at one count three times in the same scene and returns the best of the last
    /// two passes for build, frames and clear. The caller divides the results of two counts to see
    /// how the cost grows.
    /// </summary>
    private static (double build, double frames, double clear) KindRow(string name, int copies, int mod, int type, Func<int, string> attr)
    {
        var text = Repeated(copies, mod, attr, Placement.Spread, type);
        var loop = new GameLoop(new ManualClock());
        SetUpScene();
        var stage = GameUtils.GetStage()!;
        double build = double.MaxValue, frames = double.MaxValue, clear = double.MaxValue;
        long perCopy = 0;
        for (int r = 0; r < 3; r++)
        {
            Settle();
            // The forced collection leaves just live objects in the figure, so the difference
            // taken after the build is what the scene holds, not what building it threw away.
            long heapBefore = GC.GetTotalMemory(true);
            var sw = Stopwatch.StartNew();
            if (!new SavingParser().ParseAndBuild(text)) throw new InvalidOperationException(name + " map was refused");
            double b = sw.Elapsed.TotalMilliseconds;
            // The build time has been read by now, so this collection is not part of it. Each pass
            // overwrites the value, and the printed one comes from the last.
            perCopy = (GC.GetTotalMemory(true) - heapBefore) / copies;
            sw.Restart();
            for (int i = 0; i < 50; i++) loop.Step(GameTime.FixedDeltaTime);
            double f = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            stage.Clear();
            loop.Step(0.02f);
            double c = sw.Elapsed.TotalMilliseconds;
            if (r == 0) continue; // the first pass warms the builder up
            build = Math.Min(build, b);
            frames = Math.Min(frames, f);
            clear = Math.Min(clear, c);
        }
        Console.WriteLine($"{name,13} {copies,7} {build,9:F1} {frames,13:F1} {clear,9:F1} {perCopy,7}");
        return (build, frames, clear);
    }

    /// <summary>
    /// The same props at one point, almost at one point (each within 0.001 of it) and spread over a
    /// grid: build time and the time of 50 physics steps with the player's capsule standing among them;
    /// then music boards at 4,000 and 16,000.
    /// </summary>
    private static void Overlaps()
    {
        Console.WriteLine($"{"item",14} {"count",6} {"placed",9} {"build ms",9} {"50 steps ms",12}");
        // The trap box has an empty attribute text, which Repeated places between the brackets as
        // an empty list.
        foreach (var (name, mod, attr) in new[] { ("portal", 1011, Portal), ("tube", 21, Look), ("torus", 6, Look), ("trap box", 1021, "") })
        {
            // The three placements of one item are kept until all have run, because the ratios are
            // taken against the spread one.
            var rows = new Dictionary<Placement, (double build, double steps)>();
            foreach (var placed in new[] { Placement.OnePoint, Placement.Near, Placement.Spread })
            {
                rows[placed] = BuildAndStep(Repeated(1_000, mod, _ => attr, placed));
                Console.WriteLine($"{name,14} {1000,6} {placed,9} {rows[placed].build,9:F1} {rows[placed].steps,12:F1}");
            }
            var spread = rows[Placement.Spread];
            Console.WriteLine($"{name}: one point / spread: build {rows[Placement.OnePoint].build / spread.build:F2}x, steps {rows[Placement.OnePoint].steps / spread.steps:F2}x; " +
                $"0.001 apart / spread: build {rows[Placement.Near].build / spread.build:F2}x, steps {rows[Placement.Near].steps / spread.steps:F2}x (goal <= 2x)");
        }
        // Music boards are judged by build time alone, so the step times are dropped. Four times
        // the boards should take about four times as long.
        var (small, _) = BuildAndStep(Repeated(4_000, 1009, _ => Board, Placement.Spread));
        var (large, _) = BuildAndStep(Repeated(16_000, 1009, _ => Board, Placement.Spread));
        Console.WriteLine($"{"music board",14} {4000,6} {"spread",9} {small,9:F1}");
        Console.WriteLine($"{"music board",14} {16000,6} {"spread",9} {large,9:F1}");
        Console.WriteLine($"music boards 16k / 4k: {large / small:F2}x (linear is 4x, goal <= 4.5x)");
    }

    /// <summary>
    /// Chooses the positions Repeated gives its copies. The names also appear as they are in the
    /// placed column.
    /// </summary>
    private enum Placement { OnePoint, Near, Spread }

    /// <summary>
    /// This and the two constants below are whole attributes, already escaped for pasting into a
    /// node's attr list.
    /// </summary>
    private const string Look = "{\"k\":1,\"v\":\"{\\\"cols\\\":\\\"097759\\\",\\\"mat\\\":21,\\\"tile\\\":\\\"1.0000, 1.0000, 1.0000\\\"}\"}";
    private const string Portal = "{\"k\":5,\"v\":\"{\\\"DIYMapId\\\":\\\"100234\\\",\\\"mapName\\\":\\\"m\\\",\\\"pngUrl\\\":\\\"\\\"}\"}";
    private const string Board = "{\"k\":3,\"v\":\"[0,5,12]\"}";

    /// <summary>Best of three builds (after one warm-up) and the 50 steps after the best one.</summary>
    private static (double build, double steps) BuildAndStep(string text)
    {
        var loop = new GameLoop(new ManualClock());
        SetUpScene();
        var stage = GameUtils.GetStage()!;
        // The player stands close to the origin, where the one-point and near placements put all
        // their props, so its capsule is among them during the steps.
        var player = new GameObject("player");
        player.transform.position = new System.Numerics.Vector3(0.3f, 1f, 0.2f);
        var cc = player.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.35f;
        double bestBuild = double.MaxValue, bestSteps = double.MaxValue;
        // Four passes run in one scene and the first is dropped, which leaves three to choose
        // from.
        for (int r = 0; r < 4; r++)
        {
            stage.Clear();
            loop.Step(0.02f);
            Settle();
            var sw = Stopwatch.StartNew();
            if (!new SavingParser().ParseAndBuild(text)) throw new InvalidOperationException("build failed");
            double build = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < 50; i++)
            {
                // The capsule is pushed sideways and down before every step, so the timed part
                // includes character movement against the props and not just an idle scene. Over
                // 50 steps it is asked to go 0.5 along x and 2.5 down.
                cc.Move(new System.Numerics.Vector3(0.01f, -0.05f, 0));
                loop.Step(GameTime.FixedDeltaTime);
            }
            double steps = sw.Elapsed.TotalMilliseconds;
            if (r == 0) continue;
            // The two minima are taken separately and may come from different passes: builds of
            // 120 and 110 ms with steps of 60 and 70 ms return 110 and 60.
            bestBuild = Math.Min(bestBuild, build);
            bestSteps = Math.Min(bestSteps, steps);
        }
        stage.Clear();
        loop.Step(0.02f);
        return (bestBuild, bestSteps);
    }

    /// <summary>A headless map scene as the game has it: stage, game controller with spawn points, and the editor.</summary>
    private static void SetUpScene()
    {
        // The world, the class instances and the controller are static and outlive a measurement.
        // They are cleared first, so that the new scene does not meet objects of the one before.
        World.Reset();
        ClassInstanceManager.Release();
        GameController.inst = null;
        LibraryContent.CreateLibrary();
        LibraryController.LoadItemTable();
        var stage = StageData.Create();
        stage.stageId = 1;
        _ = new GameObject(StageData.DirLightName, stage.transform);
        _ = new GameObject(StageColorBehavior.GroundName, stage.transform);
        // From here on GameUtils.GetStage can hand this stage to the callers. Its light and ground
        // children are already in place when StageLooks sets it up.
        GameUtils.stage = stage;
        StageLooks.SetUp(stage);
        _ = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        new GameObject("InputReceiver").AddComponent<InputReceiver>();

        var root = new GameObject("GameController");
        // The root stays inactive while the mode controllers, receiver and spawn points are put in
        // place, so whatever its activation sets off finds them there.
        root.SetActive(false);
        foreach (var mode in new[] { typeof(EditModeController), typeof(PlayModeController) })
            new GameObject(mode.Name, root.transform).AddComponent(mode);
        var gc = root.AddComponent<GameController>();
        gc.receiver = InputReceiver.current;
        var spawnRoot = new GameObject("spwan");
        gc.spwan = spawnRoot;
        // The two spawn points hang under their own object outside the controller's root, and the
        // controller reaches them through this array.
        gc.spawns = Enumerable.Range(0, 2).Select(_ => ItemTemplates.Models["spawnpoint"].Instantiate(spawnRoot.transform)).ToArray();
        root.SetActive(true);
        gc.gameInfo.mapType = 1;
        GameController.inst = gc;
        // The editor is attached after the controller is active and registered as the current
        // instance, and edit mode is entered last, when all its parts exist.
        EditorRig.Attach(gc);
        PropBehaviourScene.Attach();
        gc.ToEditMode(GameController.GameMode.Edit);
        // One frame runs here on a loop of its own, so the scene's first-frame work is done before
        // a caller starts its clock.
        new GameLoop(new ManualClock()).Step(0.02f);
    }

    /// <summary>
    /// Measures one document size and prints its row. After one discarded pass, each round clears
    /// the stage, parses the text plainly, builds it and writes it back. It stores the best total
    /// and clear time for the growth lines and returns 0 if the last written text equals the text
    /// read, otherwise 1.
    /// </summary>
    private static int Measure(string kind, string text, int nodes, int rounds, Dictionary<(string, int), double> totals, Dictionary<(string, int), double> clears)
    {
        // The comparison at the end is exact, so the text is first brought into the form the
        // writer produces.
        text = AsWritten(text);
        var loop = new GameLoop(new ManualClock());
        SetUpScene();
        var stage = GameUtils.GetStage()!;
        var parser = new SavingParser();

        WarmUpParse(text);

        double bestParse = double.MaxValue, bestBuild = double.MaxValue, bestWrite = double.MaxValue, bestTotal = double.MaxValue, bestClear = double.MaxValue;
        long alloc = 0, peak = 0;
        string? written = null;
        // One pass more than asked for: the first warms up the builder and is left out of the best
        // times.
        for (int r = 0; r < rounds + 1; r++)
        {
            var clearing = Stopwatch.StartNew();
            stage.Clear();
            loop.Step(0.02f);
            double clear = clearing.Elapsed.TotalMilliseconds;
            // The first clear empties an empty stage; every later one clears the map of the round before.
            if (r >= 2) bestClear = Math.Min(bestClear, clear);
            Settle();

            var sw = Stopwatch.StartNew();
            var plain = JsonConvert.DeserializeObject<FullMapData>(text);
            double parse = sw.Elapsed.TotalMilliseconds;
            GC.KeepAlive(plain);
            // The plain records are let go and collected before the heap is measured; otherwise
            // their release during the build would make the scene look smaller.
            plain = null;
            Settle();

            long heapBefore = GC.GetTotalMemory(true);
            long allocBefore = GC.GetTotalAllocatedBytes(true);
            sw.Restart();
            // Returning here leaves totals and clears without an entry for this row.
            if (!parser.ParseAndBuild(text)) { Console.WriteLine("build failed"); return 1; }
            double build = sw.Elapsed.TotalMilliseconds;
            // The allocation is read before the collection below and is overwritten on every pass,
            // so the row shows the last one.
            alloc = GC.GetTotalAllocatedBytes(true) - allocBefore;
            // What the built scene holds, not the garbage its build left behind.
            long heapAfter = GC.GetTotalMemory(true);
            // This keeps the largest heap held in any pass, the warm-up included, unlike the
            // times, which keep the smallest.
            peak = Math.Max(peak, heapAfter - heapBefore);

            sw.Restart();
            written = SceneParser.MapToJson();
            double write = sw.Elapsed.TotalMilliseconds;

            if (r == 0) continue; // the builder's first pass at this size
            bestParse = Math.Min(bestParse, parse);
            bestBuild = Math.Min(bestBuild, build);
            bestWrite = Math.Min(bestWrite, write);
            // The total is the best sum within a single pass, not the sum of the two bests: 100 +
            // 50 and 110 + 35 give 145, not 135.
            bestTotal = Math.Min(bestTotal, build + write);
        }
        // The last round's map has not been cleared yet. Timing that here gives as many counted
        // clears as rounds: with two rounds, the one at r = 2 and this one.
        var lastClear = Stopwatch.StartNew();
        stage.Clear();
        loop.Step(0.02f);
        bestClear = Math.Min(bestClear, lastClear.Elapsed.TotalMilliseconds);
        totals[(kind, nodes)] = bestTotal;
        clears[(kind, nodes)] = bestClear;
        bool same = written == text;
        Console.WriteLine($"{kind,7} {nodes,7} {text.Length / 1024,7} {bestParse,9:F1} {bestBuild,9:F1} {bestWrite,9:F1} {bestTotal / bestParse,7:F2} {bestClear,9:F1} {alloc / 1048576.0,9:F1} {peak / 1048576.0,8:F1} {peak / nodes,7} {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0,13:F0} {(same ? "exact" : "DIFFERS"),10}   goals: ratio <= {(kind == "plates" ? 6 : 10)}x, B/node <= {(kind == "plates" ? 3000 : 10000)}{(nodes == 100_000 && kind == "mixed" ? ", build+write < 8000 ms and < 1 GB" : "")}");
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
        // Twenty seconds is the upper limit, so a machine whose timings never calm down still gets
        // on with the bench.
        while (clock.Elapsed.TotalSeconds < 2 || (steady < 5 && clock.Elapsed.TotalSeconds < 20))
        {
            var sw = Stopwatch.StartNew();
            GC.KeepAlive(JsonConvert.DeserializeObject<FullMapData>(text));
            double t = sw.Elapsed.TotalMilliseconds;
            // With a best of 10 ms, a run of 9.4 becomes the new best and restarts the count, 9.6
            // to 10.5 count as steady, and 10.6 sets the count back to 0. A run only slightly
            // faster leaves best as it is.
            if (t < best * 0.95) { best = t; steady = 0; }
            else if (t <= best * 1.05) steady++;
            else steady = 0;
        }
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// collection frees what they were still holding.
    /// </summary>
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
        // When the program runs under the dotnet host, that is the executable being started, and
        // it needs the path of this assembly as its first argument.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(typeof(MapDocBench).Assembly.Location);
        var file = Path.Combine(Path.GetTempPath(), $"map-doc-cold-{Environment.ProcessId}.json");
        // The map is brought into the writer's form here in the parent, so the child can compare
        // exactly without building it beforehand. The process id in the file name keeps two
        // benches running at once apart.
        File.WriteAllText(file, AsWritten(MakeDocument(nodes)));
        // The first argument is this bench's name, which the runner needs to find it again, so it
        // has to match Name.
        foreach (var a in new[] { "map-doc", ColdFlag, file }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // The output is read to its end before waiting: a child blocked on a full pipe would never
        // exit.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        File.Delete(file);
        // Just the result line is passed on, recognised by its first word, so ColdChild's message
        // has to keep starting with it.
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("cold", StringComparison.Ordinal)) Console.WriteLine(line.TrimEnd());
        return child.ExitCode;
    }

    /// <summary>In a fresh process: libraries, then the first read+build and write of the map, each timed once.</summary>
    private static int ColdChild(string file)
    {
        var text = File.ReadAllText(file);
        int nodes = MapJson.Deserialize<FullMapData>(text)!.pref!.Sum(Count);
        // Counts a node and everything below it, so a group of four primitives is 5; a missing
        // child list adds nothing.
        static int Count(NodeData n) => 1 + (n.prims?.Sum(Count) ?? 0);
        var sw = Stopwatch.StartNew();
        SetUpScene();
        // This covers all of SetUpScene, the stage, controller and editor included, though the
        // printed label says libraries.
        double setup = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        bool ok = new SavingParser().ParseAndBuild(text);
        double build = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var written = SceneParser.MapToJson();
        double write = sw.Elapsed.TotalMilliseconds;
        // Measured from the start of the process, so it also holds runtime start-up, reading the
        // file and counting the nodes.
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"cold first load, {nodes} nodes, fresh process: libraries {setup:F0} ms + read+build {build:F0} ms = {setup + build:F0} ms (goal < 800); first write {write:F0} ms; process start to written {sinceStart:F0} ms; {(ok && written == text ? "exact" : "DIFFERS")}");
        return ok && written == text ? 0 : 1;
    }

    /// <summary>
    /// The document as this scene writes it (the spawn points, the edit centre and the looks the editor
    /// scene holds): the bench writes the map back and compares, so the text must be the writer's.
    /// </summary>
    private static string AsWritten(string text)
    {
        var loop = new GameLoop(new ManualClock());
        SetUpScene();
        if (!new SavingParser().ParseAndBuild(text)) throw new InvalidOperationException("the bench's map does not build");
        var written = SceneParser.MapToJson()!;
        // Only the text is wanted, so the stage is emptied and one more frame run before
        // returning.
        GameUtils.GetStage()!.Clear();
        loop.Step(0.02f);
        return written;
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
        // Groups count as nodes too, and both loops stop at the exact number: 7 nodes are a group
        // with four primitives and a group with one.
        while (made < nodes)
        {
            if (!firstGroup) sb.Append(',');
            firstGroup = false;
            int g = id++;
            made++;
            // The id decides where a group stands and how it is turned: group 6 is at x -44, z -50
            // and turned by 90 degrees. Positions fall on whole units from -50 to 49.
            sb.Append($"{{\"onlyid\":\"{g}\",\"diyId\":\"\",\"type\":0,\"mod\":0,\"p\":\"{V(g % 100 - 50)}, 0.0000, {V(g / 100 % 100 - 50)}\",\"r\":\"0.0000, {V(g * 15 % 360)}, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[],\"prims\":[");
            for (int i = 0; i < 4 && made < nodes; i++, made++)
            {
                int c = id++;
                if (i > 0) sb.Append(',');
                // Every primitive whose id divides by 7 gets a second attribute. Its data is JSON
                // in a string within JSON in a string, so the innermost quotes are escaped once
                // for each level around them.
                var move = c % 7 == 0 ? ",{\"k\":6,\"v\":\"[{\\\"moveKey\\\":0,\\\"dataJson\\\":\\\"{\\\\\\\"speed\\\\\\\":2,\\\\\\\"axis\\\\\\\":1}\\\"}]\"}" : "";
                sb.Append($"{{\"onlyid\":\"{c}\",\"diyId\":\"\",\"type\":-1,\"mod\":{prims[i]},\"p\":\"{V(i)}, 0.5000, 0.0000\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",");
                // Multiplying by a large constant gives neighbouring ids very different colours:
                // id 2 becomes 6EF49E. The product is computed as a long and so does not overflow,
                // and the remainder always fits six hex digits.
                sb.Append($"\"attr\":[{{\"k\":1,\"v\":\"{{\\\"cols\\\":\\\"{c * 2654435761 % 0xFFFFFF:X6}\\\",\\\"mat\\\":{c % 24},\\\"tile\\\":\\\"1.0000, 1.0000, 1.0000\\\"}}\"}}{move}],\"prims\":[]}}");
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>The items of the sample map of all items, repeated until the map has the given number of nodes, each with its own ids.</summary>
    private static string MakeMixedDocument(int nodes)
    {
        var sample = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(Resources.contentRoot, "maps", "all_items.json")));
        var items = ((Newtonsoft.Json.Linq.JArray)sample["pref"]!).Cast<Newtonsoft.Json.Linq.JObject>().ToList();
        var pref = new Newtonsoft.Json.Linq.JArray();
        int made = 0, id = 1, round = 0;
        while (made < nodes)
        {
            foreach (var item in items)
            {
                if (made >= nodes) break;
                var copy = (Newtonsoft.Json.Linq.JObject)item.DeepClone();
                // Numbering happens before the size is checked, so an item that is then skipped
                // leaves a gap in the ids; they stay unique all the same.
                int size = Renumber(copy, ref id);
                // An item too large for the space left is skipped rather than ending the round,
                // because a smaller one later in the list may still fit.
                if (made + size > nodes) continue;
                var p = DataUtils.DeSerializeVector3((string?)copy["p"]);
                // Each round is moved as a whole onto a grid of 50-unit cells, 40 to a row: round
                // 41 is shifted by 50 in x and 50 in z.
                copy["p"] = DataUtils.Vector3ToString(p + new System.Numerics.Vector3(round % 40 * 50, 0, round / 40 * 50));
                pref.Add(copy);
                made += size;
            }
            round++;
            // Stops when no item fits the remaining space. Without this, further rounds would add
            // nothing and the loop would never end, so the map may finish a little short of the
            // requested count.
            if (made < nodes && items.All(i => Count(i) > nodes - made)) break;
        }
        // Only the node list is replaced; the sample's other settings stay.
        sample["pref"] = pref;
        return AsWritten(sample.ToString(Formatting.None));

        // The addition binds before the ??, so a node without prims makes 1 + null, which is null,
        // and then falls back to 1.
        static int Count(Newtonsoft.Json.Linq.JObject n) => 1 + ((Newtonsoft.Json.Linq.JArray?)n["prims"])?.Cast<Newtonsoft.Json.Linq.JObject>().Sum(Count) ?? 1;
        // A parent is numbered before its children and the size of the whole subtree is returned:
        // an item with two children, starting at id 10, takes 10, 11 and 12 and returns 3.
        static int Renumber(Newtonsoft.Json.Linq.JObject n, ref int id)
        {
            n["onlyid"] = (id++).ToString(CultureInfo.InvariantCulture);
            int size = 1;
            if (n["prims"] is Newtonsoft.Json.Linq.JArray prims)
                foreach (var c in prims.Cast<Newtonsoft.Json.Linq.JObject>()) size += Renumber(c, ref id);
            return size;
        }
    }

    /// <summary>A map of one item repeated: all at one point, each within 0.001 of one point, or one per four units on a square grid.</summary>
    private static string Repeated(int count, int mod, Func<int, string> attr, Placement placed, int type = -1)
    {
        // The fixed seed gives the near placement the same positions on every run, so timings can
        // be compared.
        var rng = new Random(41);
        var sb = new StringBuilder();
        sb.Append("{\"stid\":1,\"sbid\":2,\"grnd\":{\"mat\":0,\"cols\":\"FFFFFF\"},\"bgsound\":[],\"sbgsound\":null,\"flyban\":0,\"modle\":null,\"ambId\":0,\"sky\":null,");
        sb.Append("\"spawn\":null,\"newspawn\":null,\"editspawn\":null,\"light\":null,\"tempid\":0,\"pref\":[");
        // The grid side is rounded up so that all copies have a cell: 1,000 copies need a side of
        // 32, and copy 33 then lands at x 4, z 4.
        int side = (int)Math.Ceiling(Math.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            var p = placed switch
            {
                Placement.Spread => $"{V((i % side) * 4)}, 0.0000, {V((i / side) * 4)}",
                Placement.Near => $"{Near(rng)}, {Near(rng)}, {Near(rng)}",
                _ => "0.0000, 0.0000, 0.0000",
            };
            sb.Append($"{{\"onlyid\":\"{i + 1}\",\"diyId\":\"\",\"type\":{type},\"mod\":{mod},\"p\":\"{p}\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[{attr(i)}],\"prims\":[]}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// Writes a whole number with four decimals and a point whatever the system's culture, as the
    /// vector texts here have it: 3 becomes 3.0000.
    /// </summary>
    private static string V(int x) => x.ToString("F4", CultureInfo.InvariantCulture);

    // Up to half a millimetre either way, in the document's four decimals.
    private static string Near(Random rng) => ((rng.Next(11) - 5) / 10000.0).ToString("F4", CultureInfo.InvariantCulture);
}
