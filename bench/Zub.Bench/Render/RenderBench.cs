using System.Diagnostics;
using System.Numerics;
using Zub.Engine;

namespace Zub.Bench.Render;

/// <summary>
/// Frame time of N lit objects through the engine's renderer, beside the same meshes drawn by raylib in
/// the same window with the same fragment stage, lights and ambient (see <see cref="FloorDrawer"/>): one
/// raylib mesh call per object ("each"), the opaque objects merged by the floor with the full merged
/// vertex ("merged", emission and gloss per vertex), and merged by the floor with the lean vertex and
/// the plain program where a surface has no emission and no gloss ("lean"). Each round measures the engine and every floor in turn; a row's ratio is the
/// median over the rounds of that round's engine frame over its fastest floor, so a burst of other work
/// on a shared machine spoils one round's ratio, not a path's figure.
/// Rows: cubes, each with a material of its own; and props: eight shapes, eight textures, every tenth
/// blended, sharing two materials with a property block each, with a texture per prop ("plain") and
/// with the primitives' texture array ("array"). Then many lights (the props with hundreds of point
/// lights against the same props with eight), and the game's maps against the floors. Needs a display.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "N lit cubes and mixed props, many lights, the sample maps: engine renderer vs raylib drawing the same (needs a display; --help)";

    private const int Textures = 8;
    private const int Lights = 2;
    private static readonly Color Background = new(0.19f, 0.3f, 0.47f);

    private enum Scene { Cubes, PropsPlain, PropsArray }

    private const string Help = """
        render [N ...] [--frames F] [--rounds R] [--scene cubes|plain|array ...] [--maps | --no-maps] [--lights N]
          N            object counts of the cube and prop rows (default 1000 5000 10000)
          --frames F   frames measured per path and round (default 100); a round's figure is their median
          --rounds R   rounds (default 5); a row shows each path's median round and the median of the per-round ratios
          --scene S    only these rows (repeat it): cubes, plain (props, a texture each), array (props, the texture array)
          --maps       the maps only; --no-maps leaves them out
          --lights N   point lights of the many-lights row (default 300; 0 leaves the row out)
        Run it in a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Zub.Bench -- render
        """;

    public int Run(string[] args)
    {
        int frames = 100, rounds = 5, manyLights = 300;
        bool mapsOnly = false, maps = true;
        var counts = new List<int>();
        var scenes = new List<Scene>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") { Console.WriteLine(Help); return 0; }
            if (a == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 0) frames = f;
            else if (a == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out int r) && r > 0) rounds = r;
            else if (a == "--lights" && i + 1 < args.Length && int.TryParse(args[++i], out int l) && l >= 0) manyLights = l;
            else if (a == "--scene" && i + 1 < args.Length && ParseScene(args[++i]) is { } sc) scenes.Add(sc);
            else if (a == "--maps") mapsOnly = true;
            else if (a == "--no-maps") maps = false;
            else if (int.TryParse(a, out int n) && n > 0) counts.Add(n);
            else
            {
                Console.Error.WriteLine($"render: '{a}' is not understood (or lacks its value)");
                Console.Error.WriteLine(Help);
                return 64;
            }
        }
        if (counts.Count == 0) counts.AddRange(new[] { 1000, 5000, 10000 });
        if (scenes.Count == 0) scenes.AddRange(new[] { Scene.Cubes, Scene.PropsPlain, Scene.PropsArray });

        using var window = GameWindow.TryOpen(1280, 720, "render bench", out var error);
        if (window == null)
        {
            Console.Error.WriteLine($"render: {error}");
            return 2;
        }
        if (!mapsOnly)
        {
            using var floor = new FloorDrawer(Lights);
            var shapes = Shapes();
            var textures = Enumerable.Range(0, Textures).Select(i => Texture2D.Checker(Color.white, new Color(0.5f + i * 0.06f, 0.6f, 0.7f), 64, 2 + i)).ToArray();
            // "engine" is the whole frame of the game loop, "of it drawing" the renderer's own part before the frame is shown.
            Console.WriteLine($"{frames} frames a path and round, {rounds} rounds; figures are medians over the rounds");
            Console.WriteLine($"{"scene",-12} {"n",6} {"engine ms",10} {"of it drawing",14} {"draws",6} {"floor each",11} {"floor merged",13} {"floor lean",11} {"ratio",6} {"rounds' ratios",-30}");
            foreach (var scene in scenes)
                foreach (int n in counts)
                {
                    var (engineWorld, loop, drawingWatch) = EngineWorld(window, n, scene, shapes, textures, Lights);
                    var (floorWorld, cam, copies) = FloorWorld(n, scene, shapes, textures);
                    var m = Measure(window, floor, frames, rounds, engineWorld, loop, drawingWatch, floorWorld, cam, copies);
                    string name = scene switch { Scene.Cubes => "cubes", Scene.PropsPlain => "props plain", _ => "props array" };
                    Console.WriteLine($"{name,-12} {n,6} {m.engine,10:F2} {m.drawing,14:F2} {m.draws,6} {m.each,11:F2} {m.merged,13:F2} {m.lean,11:F2} {m.ratio,6:F2} {m.ratios,-30}");
                }
            Console.WriteLine("ratio: engine frame / the round's fastest floor, median over the rounds (goal at most 1.00)");
            Console.WriteLine();
            if (manyLights > 0) LightsRow(window, frames, rounds, counts.Min(), manyLights, shapes, textures);
        }
        if (maps) Maps(window, frames, rounds);
        return 0;
    }

    private static Scene? ParseScene(string s) => s switch
    {
        "cubes" => Scene.Cubes,
        "plain" => Scene.PropsPlain,
        "array" => Scene.PropsArray,
        _ => null,
    };

    /// <summary>
    /// The plain props lit by <paramref name="many"/> point lights spread over them (and the sun), beside
    /// the same props lit by eight: the engine's frame rate with many lights over its rate with eight.
    /// </summary>
    private static void LightsRow(GameWindow window, int frames, int rounds, int n, int many, Mesh[] shapes, Texture2D[] textures)
    {
        Console.WriteLine($"{"lights",-12} {"n",6} {"8 lights ms",12} {many + " lights ms",13} {"draws",6} {"fps ratio",10} {"rounds' ratios",-30}");
        var few = EngineWorld(window, n, Scene.PropsPlain, shapes, textures, 8);
        var lots = EngineWorld(window, n, Scene.PropsPlain, shapes, textures, many + 1);
        var ratios = new double[rounds];
        var fewMs = new double[rounds];
        var lotsMs = new double[rounds];
        int draws = 0;
        for (int round = 0; round < rounds; round++)
        {
            fewMs[round] = EngineRound(few.world, few.loop, frames, out _);
            lotsMs[round] = EngineRound(lots.world, lots.loop, frames, out _);
            draws = window.Renderer.DrawCalls;
            ratios[round] = fewMs[round] / lotsMs[round];
        }
        Console.WriteLine($"{"props plain",-12} {n,6} {Median(fewMs),12:F2} {Median(lotsMs),13:F2} {draws,6} {Median(ratios),10:F2} {Join(ratios),-30}");
        Console.WriteLine($"fps ratio: frame rate with {many} lights / with 8 (goal at least 0.90)");
        Console.WriteLine();
    }

    /// <summary>
    /// The sample maps and a generated 10k-node map, built by the game's map reader into a world, drawn by the
    /// engine (the whole game loop, behaviours included) and by the floors drawing what the renderer draws:
    /// mirrored props, moving props where they stand each frame, what the camera sees; the camera looks over the map's bounds.
    /// </summary>
    private static void Maps(GameWindow window, int frames, int rounds)
    {
        Console.WriteLine($"{"map",-16} {"nodes",6} {"engine ms",10} {"engine fps",11} {"floor fps",10} {"fps ratio",10} {"draws",6} {"copies",7} {"moving",7} {"first/steady",12} {"rounds' ratios",-30}");
        var maps = new List<(string name, string text)>();
        foreach (var name in new[] { "playable_small", "props_tour", "all_items" })
        {
            string path = Path.Combine(Zub.Engine.Resources.contentRoot, "maps", name + ".json");
            if (File.Exists(path)) maps.Add((name, File.ReadAllText(path)));
        }
        maps.Add(("generated 10k", Zub.Bench.Map.MapDocBench.MakeDocument(10_000)));
        foreach (var (name, text) in maps)
        {
            World.Reset();
            Zub.Game.LibraryContent.CreateLibrary();
            Zub.Game.LibraryController.LoadItemTable();
            var stage = Zub.Game.StageData.Create();
            stage.stageId = 1;
            Zub.Game.GameUtils.stage = stage;
            if (!new Zub.Game.SavingParser().ParseAndBuild(text))
            {
                Console.WriteLine($"{name,-16} did not build");
                continue;
            }
            int nodes = stage.GetPrefabNode().GetComponentsInChildren<Zub.Game.PropNode>(true).Length;
            var world = World.Current;
            var cam = AddCameraAndLights(MapBounds(world));
            var drawing = new Stopwatch();
            var loop = new GameLoop(new ManualClock(), new TimedRenderer(window.Renderer, drawing));
            loop.EndOfFrame += window.Present;
            // The first frames after the map opens: uploads and the static batches' first build fall in them.
            var first = new double[10];
            var frameWatch = new Stopwatch();
            for (int i = 0; i < first.Length; i++)
            {
                frameWatch.Restart();
                loop.Step(1f / 60);
                first[i] = frameWatch.Elapsed.TotalMilliseconds;
            }
            // What moves is seen, as the renderer sees it: a pose that changes over half a second.
            var before = world.Rendering.Renderers.OfType<MeshRenderer>().ToDictionary(r => r, r => r.transform.localToWorldMatrix);
            for (int i = 0; i < 30; i++) loop.Step(1f / 60);
            bool Moving(MeshRenderer r) => !before.TryGetValue(r, out var m) || m != r.transform.localToWorldMatrix;
            int lights = world.Rendering.Lights.Count(l => l.isActiveAndEnabled && l.intensity > 0);
            var copies = FloorDrawer.CopiesOf(world, Moving);
            int moving = copies.Count(c => c.follows != null);
            if (lights > ShaderSources.MaxLights)
            {
                double ms = Median(Enumerable.Range(0, rounds).Select(_ => EngineRound(world, loop, frames, out double _)).ToArray());
                Console.WriteLine($"{name,-16} {nodes,6} {ms,10:F2} {1000 / ms,11:F1} {"-",10} {"-",10} {window.Renderer.DrawCalls,6} {copies.Count,7} {moving,7} {first.Max() / ms,12:F2} {lights} lights: no floor draws that many");
                continue;
            }
            using var floor = new FloorDrawer(lights);
            var m = Measure(window, floor, frames, rounds, world, loop, drawing, world, cam, copies);
            double floorFps = 1000 / (m.engine / m.ratio), engineFps = 1000 / m.engine;
            Console.WriteLine($"{name,-16} {nodes,6} {m.engine,10:F2} {engineFps,11:F1} {floorFps,10:F1} {1 / m.ratio,10:F2} {m.draws,6} {copies.Count,7} {moving,7} {first.Max() / m.engine,12:F2} {m.inverseRatios,-30}");
        }
        Console.WriteLine("fps ratio: the engine's frame rate / the round's fastest floor's on the same map, median over the rounds (goal at least 0.90)");
        Console.WriteLine("first/steady: the slowest of the first ten frames after the map opened / the engine's median frame (goal at most 2)");
    }

    /// <summary>The box around everything the world draws.</summary>
    private static Bounds MapBounds(World world)
    {
        Bounds box = default;
        bool any = false;
        foreach (var r in world.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || !r.isActiveAndEnabled || mr.DrawMesh is not { } mesh || mesh.vertexCount == 0) continue;
            var b = mesh.bounds.Transformed(mr.transform.localToWorldMatrix);
            if (!any) box = b;
            else box.Encapsulate(b);
            any = true;
        }
        return any ? box : new Bounds(Vector3.Zero, Vector3.One * 10);
    }

    /// <summary>One object of a row: where it stands, its shape, colour and texture, and whether it is blended.</summary>
    private readonly record struct Item(Vector3 centre, Mesh mesh, Color colour, int texture, bool transparent)
    {
        // The plane primitive is 10 x 10: brought to the size of the other shapes.
        public float scale => mesh == PrimitiveMeshes.Get(PrimitiveType.Plane) ? 0.1f : 1f;
        public Matrix4x4 world => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(centre);
    }

    private static IEnumerable<Item> Items(int n, Scene scene, Mesh[] shapes)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            int x = i % side, z = i / side;
            var centre = new Vector3((x - side / 2f) * 1.5f, 0.5f, (z - side / 2f) * 1.5f);
            var colour = new Color(0.3f + 0.7f * x / side, 0.4f, 0.3f + 0.7f * z / side);
            if (scene == Scene.Cubes) yield return new Item(centre, shapes[0], colour, -1, false);
            else
            {
                bool glass = i % 10 == 9;
                // Shape and texture vary apart, so every shape meets every texture.
                yield return new Item(centre, shapes[i % shapes.Length], glass ? colour with { a = 0.45f } : colour, i / shapes.Length % Textures, glass);
            }
        }
    }

    /// <summary>Eight shapes: the six primitives, a pyramid and a wedge.</summary>
    private static Mesh[] Shapes()
    {
        var list = new List<Mesh>();
        foreach (var t in new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule, PrimitiveType.Plane, PrimitiveType.Quad })
            list.Add(PrimitiveMeshes.Get(t));
        var b = new MeshBuilder();
        var apex = new Vector3(0, 0.5f, 0);
        Vector3[] basePts = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f)];
        b.Polygon(Vector3.Zero, basePts);
        for (int i = 0; i < 4; i++) b.Polygon(new Vector3(0, -0.2f, 0), basePts[i], basePts[(i + 1) % 4], apex);
        list.Add(b.Build("Pyramid"));
        b = new MeshBuilder();
        Vector3[] w = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f)];
        var inside = new Vector3(0, -0.2f, 0.2f);
        b.Polygon(inside, w[0], w[1], w[2], w[3]);
        b.Polygon(inside, w[3], w[2], w[5], w[4]);
        b.Polygon(inside, w[0], w[1], w[5], w[4]);
        b.Polygon(inside, w[0], w[3], w[4]);
        b.Polygon(inside, w[1], w[2], w[5]);
        list.Add(b.Build("Wedge"));
        return list.ToArray();
    }

    /// <summary>The camera and the lights every run shares: a sun and lamps (one, or spread over the objects).</summary>
    private static Camera SetUpWorld(int n, int lights = Lights)
    {
        World.Reset();
        float side = MathF.Ceiling(MathF.Sqrt(n)) * 1.5f;
        return AddCameraAndLights(new Bounds(new Vector3(0, 0.5f, 0), new Vector3(side, 1, side)), lights);
    }

    /// <summary>A camera looking down over <paramref name="box"/> from its near side, whole in view, and the lights.</summary>
    private static Camera AddCameraAndLights(Bounds box, int lights = Lights)
    {
        float size = MathF.Max(box.size.X, box.size.Z);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = box.center + new Vector3(0, box.extents.Y + size * 0.7f, -size * 0.9f);
        camGo.transform.LookAt(box.center);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        cam.fieldOfView = 60;
        cam.farClipPlane = MathF.Max(cam.farClipPlane, size * 3);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.eulerAngles = new Vector3(50, 30, 0);
        int lamps = lights - 1;
        int across = (int)MathF.Ceiling(MathF.Sqrt(lamps));
        for (int i = 0; i < lamps; i++)
        {
            var lamp = new GameObject("lamp").AddComponent<Light>();
            lamp.transform.position = lamps == 1
                ? box.center + new Vector3(0, 2.5f, 0)
                : box.min + new Vector3((i % across + 0.5f) * box.size.X / across, box.size.Y + 2, (i / across + 0.5f) * box.size.Z / across);
            lamp.range = lamps == 1 ? 20 : 8;
            lamp.color = new Color(1f, 0.9f - 0.3f * (i % 3) / 2, 0.7f + 0.3f * (i % 2));
        }
        return cam;
    }

    private readonly record struct Figures(double engine, double drawing, int draws, double each, double merged, double lean, double ratio, string ratios, string inverseRatios);

    /// <summary>
    /// The engine and the floors take turns for a few rounds, each round a median of its frames; each
    /// round's ratio holds the engine against that round's fastest floor, and the row keeps their median.
    /// </summary>
    private static Figures Measure(GameWindow window, FloorDrawer floor, int frames, int rounds,
        World engineWorld, GameLoop loop, Stopwatch drawingWatch, World floorWorld, Camera cam, List<FloorDrawer.Copy> copies)
    {
        var engine = new double[rounds];
        var drawing = new double[rounds];
        var each = new double[rounds];
        var merged = new double[rounds];
        var lean = new double[rounds];
        var ratios = new double[rounds];
        for (int round = 0; round < rounds; round++)
        {
            drawingWatch.Reset();
            engine[round] = EngineRound(engineWorld, loop, frames, out var drawMs, drawingWatch);
            drawing[round] = drawMs;
            World.Current = floorWorld;
            each[round] = FloorRound(frames, () => floor.DrawEach(floorWorld, cam, copies, Background));
            merged[round] = FloorRound(frames, () => floor.DrawMerged(floorWorld, cam, copies, Background));
            lean[round] = FloorRound(frames, () => floor.DrawMerged(floorWorld, cam, copies, Background, leanStage: true));
            ratios[round] = engine[round] / Math.Min(each[round], Math.Min(merged[round], lean[round]));
        }
        World.Current = engineWorld;
        loop.Step(1f / 60);
        return new Figures(Median(engine), Median(drawing), window.Renderer.DrawCalls, Median(each), Median(merged), Median(lean),
            Median(ratios), Join(ratios), Join(ratios.Select(r => 1 / r).ToArray()));
    }

    /// <summary>One round of the engine: a few frames to settle (its batches start again for a world it comes back to), then the median frame.</summary>
    private static double EngineRound(World world, GameLoop loop, int frames, out double drawing, Stopwatch? drawingWatch = null)
    {
        World.Current = world;
        for (int i = 0; i < 10; i++) loop.Step(1f / 60);
        var drawMs = new double[frames];
        double ms = MedianFrame(frames, i =>
        {
            drawingWatch?.Reset();
            loop.Step(1f / 60);
            if (drawingWatch != null) drawMs[i] = drawingWatch.Elapsed.TotalMilliseconds;
        });
        drawing = Median(drawMs);
        return ms;
    }

    private static double FloorRound(int frames, Action frame)
    {
        for (int i = 0; i < 5; i++) frame();
        return MedianFrame(frames, _ => frame());
    }

    private static string Join(double[] values) => string.Join(" ", values.Select(v => v.ToString("F2")));

    private static (World world, GameLoop loop, Stopwatch drawing) EngineWorld(GameWindow window, int n, Scene scene, Mesh[] shapes, Texture2D[] textures, int lights)
    {
        SetUpWorld(n, lights);
        var opaque = new Material(Shader.Lit) { name = "PrimitiveOpaque" };
        var transparent = new Material(Shader.Find("Transparent")) { name = "PrimitiveTransparent" };
        if (scene == Scene.PropsArray)
        {
            var array = new Texture2DArray(64, 64, Textures);
            for (int i = 0; i < Textures; i++) array.SetLayer(i, textures[i]);
            opaque.mainTexture = array;
            transparent.mainTexture = array;
        }
        // Props share two materials and differ only in their property blocks, as placed primitives do.
        var block = new MaterialPropertyBlock();
        foreach (var item in Items(n, scene, shapes))
        {
            var go = new GameObject(item.mesh.name);
            go.transform.position = item.centre;
            go.transform.localScale = Vector3.One * item.scale;
            go.AddComponent<MeshFilter>().sharedMesh = item.mesh;
            var r = go.AddComponent<MeshRenderer>();
            if (scene == Scene.Cubes)
            {
                r.sharedMaterial = new Material(Shader.Lit) { color = item.colour };
                continue;
            }
            r.sharedMaterial = item.transparent ? transparent : opaque;
            block.Clear();
            block.SetColor("_Color", item.colour);
            if (scene == Scene.PropsArray) block.SetFloat("_Index", item.texture);
            else block.SetTexture("_MainTex", textures[item.texture]);
            block.SetVector("_MainTex_ST", new Vector4(1, 1, 0, 0));
            r.SetPropertyBlock(block);
        }
        var drawing = new Stopwatch();
        var loop = new GameLoop(new ManualClock(), new TimedRenderer(window.Renderer, drawing));
        loop.EndOfFrame += window.Present;
        return (World.Current, loop, drawing);
    }

    private sealed class TimedRenderer(IRenderer inner, Stopwatch watch) : IRenderer
    {
        public void Render(World world)
        {
            watch.Start();
            inner.Render(world);
            watch.Stop();
        }
    }

    private static (World world, Camera cam, List<FloorDrawer.Copy> copies) FloorWorld(int n, Scene scene, Mesh[] shapes, Texture2D[] textures)
    {
        var cam = SetUpWorld(n);
        var copies = Items(n, scene, shapes)
            .Select(i => new FloorDrawer.Copy(i.mesh, i.world, i.colour, i.texture < 0 ? null : textures[i.texture], i.transparent))
            .ToList();
        return (World.Current, cam, copies);
    }

    private static double MedianFrame(int frames, Action<int> frame)
    {
        var ms = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            frame(i);
            ms[i] = watch.Elapsed.TotalMilliseconds;
        }
        return Median(ms);
    }

    private static double Median(double[] values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
