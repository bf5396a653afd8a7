/*
 * Measures three costs of the engine's main loop, one after another on a single GameLoop stepped
 * by hand: draining actions queued by four threads, broadcasting a message to eight handlers, and
 * stepping with 1000 timers scheduled. The exit status reflects only whether the queued actions
 * all ran; the timings are just printed.
 */
namespace Zub.Bench.Shell;

using System.Diagnostics;
using Zub.Engine;
using Zub.Game;

/// <summary>The main-thread dispatcher under producer threads, the event bus and the timer pass.</summary>
public sealed class ShellCoreBench : IBench
{
    public string Name => "shell-core";
    public string Description => "dispatcher items from 4 producers drained per frame (ns per item), bus broadcast to 8 handlers (ns), timer pass over 1000 timers (µs)";

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 400_000;
        EngineLog.Sink = (_, _) => { };
        World.Reset();
        var loop = new GameLoop(new ManualClock());
        MainThreadDispatcher.Init();
        loop.Step(0.016f);

        int ran = 0;
        const int producers = 4;
        var sw = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, producers).Select(_ => new Thread(() =>
        {
            // Integer division fixes each thread's share, so a count of 10 queues 2 per thread and
            // 8 in all. The final check repeats this arithmetic.
            for (int i = 0; i < count / producers; i++) MainThreadDispatcher.Enqueue(() => ran++);
        })).ToList();
        threads.ForEach(t => t.Start());
        int frames = 0;
        while (threads.Any(t => t.IsAlive)) { loop.Step(0.016f); frames++; }
        // Items queued after the last pass of the loop above, but before the final thread ended,
        // still wait here; without this step they would be missing from the total.
        loop.Step(0.016f);
        sw.Stop();
        Console.WriteLine($"{"dispatcher item",-24} {sw.Elapsed.TotalMilliseconds * 1e6 / count,10:F1} ns  ({frames} frames, {ran} run)");

        MessageHelper.Cleanup();
        int hits = 0;
        // Copying i into k gives each handler its own captured variable. The k terms cancel out,
        // so a broadcast of 1 raises hits by 8.
        for (int i = 0; i < 8; i++) { int k = i; MessageHelper.AddListener<int>("bench", x => hits += x + k - k); }
        sw.Restart();
        for (int i = 0; i < count; i++) MessageHelper.Broadcast("bench", 1);
        Console.WriteLine($"{"broadcast, 8 handlers",-24} {sw.Elapsed.TotalMilliseconds * 1e6 / count,10:F1} ns");
        MessageHelper.Cleanup();

        var timers = TimerManager.Instance;
        loop.Step(0f);
        for (int i = 0; i < 1000; i++) timers.Schedule(_ => { }, 0, 0.5f + i % 7 * 0.1f, 0f);
        sw.Restart();
        const int passes = 2000;
        for (int i = 0; i < passes; i++) loop.Step(0.016f);
        Console.WriteLine($"{"frame with 1000 timers",-24} {sw.Elapsed.TotalMilliseconds * 1000 / passes,10:F1} µs");
        return ran == count / producers * producers ? 0 : 1;
    }
}
