using System.Diagnostics;
using System.Numerics;
using Zub.Engine;

namespace Zub.Bench.Render;

/// <summary>
/// Frame time of N lit cubes through the engine's renderer, beside the same cubes drawn by raylib
/// in the same window two ways: with the engine's own shader, lights and ambient, one mesh call per
/// cube ("raylib lit", the fair yardstick), and with raylib's unlit immediate cubes. Then the prop
/// path: N coloured and textured props, every tenth transparent, with the primitives' texture array
/// (instancing on) and with a texture per material (off). Needs a display (xvfb-run works).
/// Arguments: counts to try (default 100 1000 5000 10000), "--frames F" frames measured per run.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "N lit cubes and props: engine renderer vs raylib with the same lighting, and unlit (needs a display)";

    private const int Textures = 8;

    public int Run(string[] args)
    {
        int frames = 200;
        var counts = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out int n)) counts.Add(n);
        }
        if (counts.Count == 0) counts.AddRange(new[] { 100, 1000, 5000, 10000 });

        using var window = GameWindow.TryOpen(1280, 720, "render bench", out var error);
        if (window == null)
        {
            Console.Error.WriteLine($"render: {error}");
            return 2;
        }
        using var lit = new LitMeshDrawer();
        // "engine ms" is the whole frame; "of it drawing" the renderer's own CPU time before the frame is shown.
        // Every figure is the median frame: the machine may be shared, and other work only ever adds.
        Console.WriteLine($"{"cubes",7} {"engine ms",10} {"of it drawing",14} {"raylib lit",11} {"ratio",6} {"raylib unlit",13} {"ratio",6} {"draws",6}");
        var litMs = new Dictionary<int, double>();
        foreach (int n in counts)
        {
            var (engineMs, drawMs, draws) = Engine(window, n, frames, Scene.Cubes);
            double litFrame = Lit(lit, n, frames);
            double rawMs = Immediate(n, frames);
            litMs[n] = litFrame;
            Console.WriteLine($"{n,7} {engineMs,10:F2} {drawMs,14:F2} {litFrame,11:F2} {engineMs / litFrame,6:F2} {rawMs,13:F2} {engineMs / rawMs,6:F2} {draws,6}");
        }
        Console.WriteLine();
        Console.WriteLine($"{"props",7} {"instanced ms",13} {"of it drawing",14} {"ratio lit",10} {"draws",6} {"plain ms",10} {"ratio lit",10} {"draws",6}");
        foreach (int n in counts)
        {
            var (instMs, instDrawMs, instDraws) = Engine(window, n, frames, Scene.PropsInstanced);
            var (plainMs, _, plainDraws) = Engine(window, n, frames, Scene.PropsPlain);
            Console.WriteLine($"{n,7} {instMs,13:F2} {instDrawMs,14:F2} {instMs / litMs[n],10:F2} {instDraws,6} {plainMs,10:F2} {plainMs / litMs[n],10:F2} {plainDraws,6}");
        }
        return 0;
    }

    private enum Scene { Cubes, PropsInstanced, PropsPlain }

    private static (Vector3 eye, Vector3 target) View(int n)
    {
        float side = MathF.Ceiling(MathF.Sqrt(n)) * 1.5f;
        return (new Vector3(0, side * 0.7f, -side * 0.9f), Vector3.Zero);
    }

    private static IEnumerable<(Vector3 centre, Color colour)> Grid(int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            int x = i % side, z = i / side;
            var centre = new Vector3((x - side / 2f) * 1.5f, 0.5f, (z - side / 2f) * 1.5f);
            yield return (centre, new Color(0.3f + 0.7f * x / side, 0.4f, 0.3f + 0.7f * z / side));
        }
    }

    /// <summary>The camera and the two lights every run shares: a sun and a lamp.</summary>
    private static Camera SetUpWorld(int n)
    {
        World.Reset();
        var (eye, target) = View(n);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = eye;
        camGo.transform.LookAt(target);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.fieldOfView = 60;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.eulerAngles = new Vector3(50, 30, 0);
        var lamp = new GameObject("lamp").AddComponent<Light>();
        lamp.transform.position = new Vector3(0, 3, 0);
        lamp.range = 20;
        return cam;
    }

    private static (double ms, double drawMs, int draws) Engine(GameWindow window, int n, int frames, Scene scene)
    {
        SetUpWorld(n);
        var opaque = new Material(Shader.Lit) { name = "PrimitiveOpaque" };
        var transparent = new Material(Shader.Find("Transparent")) { name = "PrimitiveTransparent" };
        var textures = Enumerable.Range(0, Textures).Select(i => Texture2D.Checker(Color.white, new Color(0.5f + i * 0.06f, 0.6f, 0.7f), 64, 2 + i)).ToArray();
        Texture2DArray? array = null;
        if (scene == Scene.PropsInstanced)
        {
            array = new Texture2DArray(64, 64, Textures);
            for (int i = 0; i < Textures; i++) array.SetLayer(i, textures[i]);
            opaque.mainTexture = array;
            transparent.mainTexture = array;
        }
        // Props share two materials and differ only in their property blocks, as placed primitives do.
        var block = new MaterialPropertyBlock();
        int k = 0;
        foreach (var (centre, colour) in Grid(n))
        {
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = centre;
            var r = cube.GetComponent<MeshRenderer>()!;
            if (scene == Scene.Cubes)
            {
                r.sharedMaterial = new Material(Shader.Lit) { color = colour };
                continue;
            }
            bool glass = k % 10 == 9;
            r.sharedMaterial = glass ? transparent : opaque;
            block.Clear();
            block.SetColor("_Color", glass ? colour with { a = 0.45f } : colour);
            if (array != null) block.SetFloat("_Index", k % Textures);
            else block.SetTexture("_MainTex", textures[k % Textures]);
            block.SetVector("_MainTex_ST", new Vector4(1, 1, 0, 0));
            r.SetPropertyBlock(block);
            k++;
        }
        var drawing = new Stopwatch();
        var loop = new GameLoop(new ManualClock(), new TimedRenderer(window.Renderer, drawing));
        loop.EndOfFrame += window.Present;
        for (int i = 0; i < 10; i++) loop.Step(1f / 60);
        var drawMs = new double[frames];
        double frameMs = MedianFrame(frames, i =>
        {
            drawing.Reset();
            loop.Step(1f / 60);
            drawMs[i] = drawing.Elapsed.TotalMilliseconds;
        });
        return (frameMs, Median(drawMs), window.Renderer.DrawCalls);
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

    private static double Lit(LitMeshDrawer drawer, int n, int frames)
    {
        var cam = SetUpWorld(n);
        var mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var copies = Grid(n).Select(c => (Matrix4x4.CreateTranslation(c.centre), c.colour)).ToList();
        var background = new Color(0.19f, 0.3f, 0.47f);
        var world = World.Current;
        for (int i = 0; i < 10; i++) drawer.DrawFrame(world, cam, mesh, copies, background);
        return MedianFrame(frames, _ => drawer.DrawFrame(world, cam, mesh, copies, background));
    }

    private static double Immediate(int n, int frames)
    {
        var (eye, target) = View(n);
        var cubes = Grid(n).Select(c => (c.centre, 1f, c.colour)).ToList();
        var background = new Color(0.19f, 0.3f, 0.47f);
        for (int i = 0; i < 10; i++) ImmediateCubeDrawer.DrawFrame(cubes, eye, target, 60, background);
        return MedianFrame(frames, _ => ImmediateCubeDrawer.DrawFrame(cubes, eye, target, 60, background));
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
