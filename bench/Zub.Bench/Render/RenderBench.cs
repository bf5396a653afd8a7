using System.Diagnostics;
using System.Numerics;
using Zub.Engine;

namespace Zub.Bench.Render;

/// <summary>
/// Frame time of N lit cubes through the engine's renderer, beside the same cubes drawn with
/// raylib's immediate calls in the same window, as a ratio. Needs a display (xvfb-run works).
/// Arguments: counts to try (default 100 1000 5000), "--frames F" frames measured per run.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "N lit cubes: engine renderer vs raylib immediate calls (needs a display)";

    public int Run(string[] args)
    {
        int frames = 200;
        var counts = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out int n)) counts.Add(n);
        }
        if (counts.Count == 0) counts.AddRange(new[] { 100, 1000, 5000 });

        using var window = GameWindow.TryOpen(1280, 720, "render bench", out var error);
        if (window == null)
        {
            Console.Error.WriteLine($"render: {error}");
            return 2;
        }
        // "engine ms" is the whole frame; "of it drawing" the renderer's own CPU time before the frame is shown.
        Console.WriteLine($"{"cubes",7} {"engine ms",10} {"of it drawing",14} {"raylib ms",10} {"ratio",6} {"draws",6}");
        foreach (int n in counts)
        {
            var (engineMs, drawMs, draws) = Engine(window, n, frames);
            double rawMs = Immediate(n, frames);
            Console.WriteLine($"{n,7} {engineMs,10:F2} {drawMs,14:F2} {rawMs,10:F2} {engineMs / rawMs,6:F2} {draws,6}");
        }
        return 0;
    }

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

    private static (double ms, double drawMs, int draws) Engine(GameWindow window, int n, int frames)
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
        foreach (var (centre, colour) in Grid(n))
        {
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = centre;
            cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Lit) { color = colour };
        }
        var drawing = new Stopwatch();
        var loop = new GameLoop(new ManualClock(), new TimedRenderer(window.Renderer, drawing));
        loop.EndOfFrame += window.Present;
        for (int i = 0; i < 10; i++) loop.Step(1f / 60);
        drawing.Reset();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60);
        return (watch.Elapsed.TotalMilliseconds / frames, drawing.Elapsed.TotalMilliseconds / frames, window.Renderer.DrawCalls);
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

    private static double Immediate(int n, int frames)
    {
        var (eye, target) = View(n);
        var cubes = Grid(n).Select(c => (c.centre, 1f, c.colour)).ToList();
        var background = new Color(0.19f, 0.3f, 0.47f);
        for (int i = 0; i < 10; i++) ImmediateCubeDrawer.DrawFrame(cubes, eye, target, 60, background);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) ImmediateCubeDrawer.DrawFrame(cubes, eye, target, 60, background);
        return watch.Elapsed.TotalMilliseconds / frames;
    }
}
