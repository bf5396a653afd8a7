/*
 * Times the physics world on generated maps of static boxes. For each prop count, Run calls Step
 * with and without a walking player and then Rays, and prints one table row. Each measurement
 * rebuilds the world through Map, whose fixed seed gives the same props for the same count, so the
 * figures in a row are comparable. Warm-up work runs before each stopwatch starts.
 */
using System.Diagnostics;
using System.Numerics;
using Zub.Engine;

namespace Zub.Bench.Physics;

/// <summary>
/// One fixed physics step on maps of N static props (each a prop node with one box part, as the map
/// reader builds them), with the player's capsule walking a circle among them and with no player,
/// and the cost of one ray query at that size. Arguments: prop counts (default 1000 5000), "--steps S".
/// Goal: the step with the player stays under 2 ms at 5,000 props.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";
    public string Description => "fixed physics step with the player walking among N static props vs none; ray cost";

    public int Run(string[] args)
    {
        int steps = 2000;
        var counts = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed with ++i, so it is not also read as a prop count. A
            // non-numeric value throws, while other arguments that are not numbers are ignored.
            if (args[i] == "--steps" && i + 1 < args.Length) steps = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out int n)) counts.Add(n);
        }
        if (counts.Count == 0) counts.AddRange(new[] { 1000, 5000 });

        Console.WriteLine($"{"props",7} {"step, player ms",16} {"step, none ms",14} {"ray us",8} {"goal ms",8}");
        foreach (int n in counts)
        {
            double withPlayer = Step(n, steps, player: true);
            double without = Step(n, steps, player: false);
            double ray = Rays(n, 20000);
            Console.WriteLine($"{n,7} {withPlayer,16:F3} {without,14:F3} {ray,8:F2} {2.0,8:F1}");
        }
        return 0;
    }

    private static PhysicsWorld Map(int n)
    {
        World.Reset();
        var floor = new GameObject("floor");
        // The slab is 1 thick and centred at -0.5, so its top lies at y = 0, where the props
        // stand.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var root = new GameObject("prop root");
        // The seed and the order of the draws below fix the layout; adding or moving a draw
        // changes each later prop and makes figures incomparable with earlier runs.
        var random = new Random(7);
        for (int i = 0; i < n; i++)
        {
            var prop = new GameObject("prop", root.transform);
            // Positions stay within 48 of the centre, so the props keep clear of the floor's edge
            // at 50.
            prop.transform.position = new Vector3(random.NextSingle() * 96 - 48, 0, random.NextSingle() * 96 - 48);
            prop.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6.3f);
            var part = new GameObject("part", prop.transform);
            var size = new Vector3(0.3f + random.NextSingle(), 0.2f + random.NextSingle() * 2, 0.3f + random.NextSingle());
            // A box is centred on its node, so it is raised by half its height: one 1.4 high sits
            // at 0.7 and its base touches the floor.
            part.transform.localPosition = new Vector3(0, size.Y / 2, 0);
            part.AddComponent<BoxCollider>().size = size;
        }
        return PhysicsWorld.Current;
    }

    private static double Step(int n, int steps, bool player)
    {
        var physics = Map(n);
        CharacterController? cc = null;
        if (player)
        {
            var go = new GameObject("player");
            go.transform.position = new Vector3(0, 1, 0);
            cc = go.AddComponent<CharacterController>();
            cc.height = 1.8f;
            cc.radius = 0.35f;
            cc.stepOffset = 0.4f;
        }
        const float dt = 0.02f;
        float angle = 0, fall = -1f;
        void One()
        {
            if (cc != null)
            {
                // The heading turns 0.006 rad a step at speed 4, which unobstructed makes a circle
                // of radius 4 / 0.3, about 13.3, closed in some 1047 steps.
                angle += dt * 0.3f;
                var walk = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 4f;
                // On the ground a constant -1 keeps pressing the capsule down; in the air the
                // speed builds up with gravity.
                fall = cc.isGrounded ? -1f : fall + Engine.Physics.gravity.Y * dt;
                cc.Move((walk + new Vector3(0, fall, 0)) * dt);
            }
            physics.Step(dt);
        }
        // These rounds also advance the angle and the fall speed, so timing starts with the player
        // already walking.
        for (int i = 0; i < 200; i++) One(); // warm-up
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) One();
        return watch.Elapsed.TotalMilliseconds / steps;
    }

    private static double Rays(int n, int queries)
    {
        var physics = Map(n);
        var random = new Random(11);
        // Rays are prepared beforehand, so random numbers and normalising stay out of the timing.
        var rays = new (Vector3 origin, Vector3 dir)[queries];
        for (int i = 0; i < queries; i++)
        {
            var origin = new Vector3(random.NextSingle() * 96 - 48, 1 + random.NextSingle() * 4, random.NextSingle() * 96 - 48);
            // The fixed -0.3 keeps the vector from being zero and points each ray downwards. Even
            // the flattest drops about 0.39 per unit, so from height 5 it reaches floor level
            // within 13 units, well inside the 50 limit.
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -0.3f, random.NextSingle() - 0.5f));
            rays[i] = (origin, dir);
        }
        int hits = 0;
        foreach (var (o, d) in rays.Take(1000)) if (physics.Raycast(o, d, out _, 50f)) hits++;
        var watch = Stopwatch.StartNew();
        foreach (var (o, d) in rays) if (physics.Raycast(o, d, out _, 50f)) hits++;
        // Milliseconds times 1000 are microseconds: 40 ms over 20000 rays is 2 us each.
        double us = watch.Elapsed.TotalMilliseconds * 1000 / queries;
        // Using the count keeps the raycast results from being treated as unused.
        GC.KeepAlive(hits);
        return us;
    }
}
