using System.Diagnostics;
using System.Numerics;
using Zub.Engine;

namespace Zub.Bench.Render;

/// <summary>
/// Frame time of N lit objects through the engine's renderer, beside the same meshes drawn by raylib in
/// the same window with the same forward programs (the variant for the scene's two lights), lights and
/// ambient: one raylib mesh call per object ("each"), and the opaque objects merged as the renderer's
/// static batches merge them ("merged"). The faster of the two is the floor each row is held against.
/// Rows: cubes, each with a material of its own; and props: eight shapes, eight textures, every tenth
/// blended, sharing two materials with a property block each, with a texture per prop ("plain") and
/// with the primitives' texture array ("array"). Needs a display (xvfb-run works).
/// Then the game's window against the floors on the same map: the sample maps and a generated 10k-node map.
/// Arguments: counts to try (default 1000 5000 10000), "--frames F" frames measured per run, "--maps" the maps only.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "N lit cubes and mixed props: engine renderer vs raylib drawing the same meshes, each and merged (needs a display)";

    private const int Textures = 8;
    private const int Lights = 2;
    private static readonly Color Background = new(0.19f, 0.3f, 0.47f);

    private enum Scene { Cubes, PropsPlain, PropsArray }

    public int Run(string[] args)
    {
        int frames = 200;
        bool mapsOnly = false;
        var counts = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (args[i] == "--maps") mapsOnly = true;
            else if (int.TryParse(args[i], out int n)) counts.Add(n);
        }
        if (counts.Count == 0) counts.AddRange(new[] { 1000, 5000, 10000 });

        using var window = GameWindow.TryOpen(1280, 720, "render bench", out var error);
        if (window == null)
        {
            Console.Error.WriteLine($"render: {error}");
            return 2;
        }
        if (mapsOnly)
        {
            Maps(window, frames);
            return 0;
        }
        using var floor = new FloorDrawer(Lights);
        var shapes = Shapes();
        var textures = Enumerable.Range(0, Textures).Select(i => Texture2D.Checker(Color.white, new Color(0.5f + i * 0.06f, 0.6f, 0.7f), 64, 2 + i)).ToArray();
        // Every figure is the best of a few rounds' median frame (drawing and showing it): the machine may be shared, and other work only ever adds.
        // "engine" is the whole frame of the game loop, "of it drawing" the renderer's own part before the frame is shown.
        Console.WriteLine($"{"scene",-12} {"n",6} {"engine ms",10} {"of it drawing",14} {"draws",6} {"floor each",11} {"floor merged",13} {"ratio",6}");
        foreach (var scene in new[] { Scene.Cubes, Scene.PropsPlain, Scene.PropsArray })
            foreach (int n in counts)
            {
                var (engineMs, drawMs, draws, eachMs, mergedMs) = Measure(window, floor, n, frames, scene, shapes, textures);
                double best = Math.Min(eachMs, mergedMs);
                string name = scene switch { Scene.Cubes => "cubes", Scene.PropsPlain => "props plain", _ => "props array" };
                Console.WriteLine($"{name,-12} {n,6} {engineMs,10:F2} {drawMs,14:F2} {draws,6} {eachMs,11:F2} {mergedMs,13:F2} {engineMs / best,6:F2}");
            }
        Console.WriteLine("ratio: engine frame / the faster floor (goal at most 1.00)");
        Console.WriteLine();
        Maps(window, frames);
        return 0;
    }

    /// <summary>
    /// The sample maps and a generated 10k-node map, built by the game's map reader into a world, drawn by the
    /// engine (the whole game loop, behaviours included) and by the floors drawing what the renderer would draw.
    /// </summary>
    private static void Maps(GameWindow window, int frames)
    {
        Console.WriteLine($"{"map",-16} {"nodes",6} {"engine ms",10} {"engine fps",11} {"floor fps",10} {"fps ratio",10} {"draws",6} {"copies",7}");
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
            var cam = AddCameraAndLights(nodes);
            var world = World.Current;
            var drawing = new Stopwatch();
            var loop = new GameLoop(new ManualClock(), new TimedRenderer(window.Renderer, drawing));
            loop.EndOfFrame += window.Present;
            for (int i = 0; i < 10; i++) loop.Step(1f / 60);
            int lights = world.Rendering.Lights.Count(l => l.isActiveAndEnabled && l.intensity > 0);
            if (lights > ShaderSources.MaxLights)
            {
                Console.WriteLine($"{name,-16} {lights} lights: lights are chosen per object, no floor draws that");
                continue;
            }
            using var floor = new FloorDrawer(lights);
            var copies = FloorDrawer.CopiesOf(world);
            var (engineMs, _, draws, eachMs, mergedMs) = Measure(window, floor, frames, world, loop, drawing, world, cam, copies);
            double floorFps = 1000 / Math.Min(eachMs, mergedMs), engineFps = 1000 / engineMs;
            Console.WriteLine($"{name,-16} {nodes,6} {engineMs,10:F2} {engineFps,11:F1} {floorFps,10:F1} {engineFps / floorFps,10:F2} {draws,6} {copies.Count,7}");
        }
        Console.WriteLine("fps ratio: the engine's frame rate / the faster floor's on the same map (goal at least 0.90)");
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

    /// <summary>The camera and the two lights every run shares: a sun and a lamp.</summary>
    private static Camera SetUpWorld(int n)
    {
        World.Reset();
        return AddCameraAndLights(n);
    }

    private static Camera AddCameraAndLights(int n)
    {
        float side = MathF.Ceiling(MathF.Sqrt(n)) * 1.5f;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, side * 0.7f, -side * 0.9f);
        camGo.transform.LookAt(Vector3.Zero);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        cam.fieldOfView = 60;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.eulerAngles = new Vector3(50, 30, 0);
        var lamp = new GameObject("lamp").AddComponent<Light>();
        lamp.transform.position = new Vector3(0, 3, 0);
        lamp.range = 20;
        return cam;
    }

    /// <summary>
    /// The engine and the two floors take turns for a few rounds, each round a median of its frames, and
    /// each keeps its best round: a burst of other work on a shared machine then spoils one round, not a path.
    /// </summary>
    private static (double engine, double drawing, int draws, double each, double merged) Measure(GameWindow window, FloorDrawer floor, int n, int frames, Scene scene, Mesh[] shapes, Texture2D[] textures)
    {
        var (engineWorld, loop, drawingWatch) = EngineWorld(window, n, scene, shapes, textures);
        var (floorWorld, cam, copies) = FloorWorld(n, scene, shapes, textures);
        return Measure(window, floor, frames, engineWorld, loop, drawingWatch, floorWorld, cam, copies);
    }

    private static (double engine, double drawing, int draws, double each, double merged) Measure(GameWindow window, FloorDrawer floor, int frames,
        World engineWorld, GameLoop loop, Stopwatch drawingWatch, World floorWorld, Camera cam, List<FloorDrawer.Copy> copies)
    {
        double engine = double.MaxValue, drawing = double.MaxValue, each = double.MaxValue, merged = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            World.Current = engineWorld;
            // The renderer starts its batches again for a world it comes back to: they settle in a few frames.
            for (int i = 0; i < 10; i++) loop.Step(1f / 60);
            var drawMs = new double[frames];
            engine = Math.Min(engine, MedianFrame(frames, i =>
            {
                drawingWatch.Reset();
                loop.Step(1f / 60);
                drawMs[i] = drawingWatch.Elapsed.TotalMilliseconds;
            }));
            drawing = Math.Min(drawing, Median(drawMs));

            World.Current = floorWorld;
            for (int i = 0; i < 5; i++) floor.DrawEach(floorWorld, cam, copies, Background);
            each = Math.Min(each, MedianFrame(frames, _ => floor.DrawEach(floorWorld, cam, copies, Background)));
            for (int i = 0; i < 5; i++) floor.DrawMerged(floorWorld, cam, copies, Background);
            merged = Math.Min(merged, MedianFrame(frames, _ => floor.DrawMerged(floorWorld, cam, copies, Background)));
        }
        World.Current = engineWorld;
        loop.Step(1f / 60);
        return (engine, drawing, window.Renderer.DrawCalls, each, merged);
    }

    private const int Rounds = 3;

    private static (World world, GameLoop loop, Stopwatch drawing) EngineWorld(GameWindow window, int n, Scene scene, Mesh[] shapes, Texture2D[] textures)
    {
        SetUpWorld(n);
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
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
