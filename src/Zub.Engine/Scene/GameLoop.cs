namespace Zub.Engine;

/// <summary>
/// One frame: input, physics steps (fixed length, capped), work handed to the main thread, starts, update, routines, late update,
/// render, end-of-frame routines, deferred destruction and scene loads. Each phase is guarded,
/// so a failure is logged with the phase's name and the frame goes on.
/// </summary>
public sealed class GameLoop
{
    private readonly IGameClock clock;
    private double lastNow;
    private bool first = true;
    private float accumulator;
    // A stretch of frames that drop physics steps is one episode, told once; it ends when the loop has
    // kept up for CaughtUpSeconds.
    private bool behind;
    private double lastBehind = double.NegativeInfinity;
    /// <summary>Seconds without a dropped physics step after which falling behind again is a new episode.</summary>
    public const double CaughtUpSeconds = 10;

    public GameLoop(IGameClock clock, IRenderer? renderer = null)
    {
        this.clock = clock;
        Renderer = renderer ?? NullRenderer.Instance;
    }

    public IRenderer Renderer { get; set; }

    /// <summary>Most physics steps run in one frame; beyond it the simulation slows down.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    /// <summary>Longest frame the loop accounts for, in seconds; longer gaps are clipped.</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    /// <summary>Reads the platform's input at the start of each frame, before the touches are polled.</summary>
    public event Action? InputPhase;
    /// <summary>Runs once per physics step after the components' physics hooks (physics world step).</summary>
    public event Action<float>? PhysicsStep;
    /// <summary>Runs after the update phase and its routines, before late update.</summary>
    public event Action? AfterUpdate;
    /// <summary>Runs at the very end of each frame.</summary>
    public event Action? EndOfFrame;

    /// <summary>Runs a frame whose length is read from the clock.</summary>
    public void Tick()
    {
        double now = clock.Now;
        float dt = first ? 0f : (float)(now - lastNow);
        first = false;
        lastNow = now;
        Step(dt, now);
    }

    /// <summary>Runs one frame of the given length (headless tests): the clock is the caller's.</summary>
    public void Step(float dt) => Step(dt, GameTime.realtimeSinceStartup + dt);

    private void Step(float dt, double now)
    {
        var world = World.Current;
        // Whichever thread runs a world's frames is its main thread.
        world.ClaimMainThread();
        var time = world.Context.Time;
        dt = Math.Clamp(dt, 0f, MaxDeltaTime);
        float scaled = dt * time.timeScale;
        time.unscaledDeltaTime = dt;
        time.deltaTime = scaled;
        time.unscaledTime += dt;
        time.realtimeSinceStartup = (float)now;
        world.Coroutines.BeginFrame();

        // Apart, so a failing platform read still leaves this frame's touches polled.
        Phase("input", () => InputPhase?.Invoke());
        Phase("touches", world.Context.Input.Poll);
        Phase("start", world.RunStarts);

        accumulator += scaled;
        int steps = 0;
        while (accumulator >= GameTime.FixedDeltaTime - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= GameTime.FixedDeltaTime;
            steps++;
            time.inPhysicsStep = true;
            Phase("physics", world.RunPhysicsSteps);
            Phase("colliders", () => { if (world.Services.TryGet<PhysicsWorld>(out var physics)) physics.Step(GameTime.FixedDeltaTime); });
            Phase("physics world", () => PhysicsStep?.Invoke(GameTime.FixedDeltaTime));
            time.inPhysicsStep = false;
        }
        if (behind && now - lastBehind > CaughtUpSeconds) behind = false;
        if (accumulator >= GameTime.FixedDeltaTime)
        {
            accumulator = 0;
            // The first frames wait for shaders and the JIT; only later slowness is worth a warning.
            // A player cannot act on it (a software renderer is always behind), so it is a line for
            // the log file and the debug terminal only.
            if (time.frameCount > 30)
            {
                if (!behind) EngineLog.Debug(EngineLog.Level.Warning, "physics is falling behind; slowing the simulation");
                behind = true;
                lastBehind = now;
            }
        }

        time.time += scaled;
        time.timeSinceSceneLoad += scaled;

        // As late as can be before the update phase: what other threads handed over by now is seen this frame.
        Phase("main-thread work", () => world.Services.Get<SeamTable>().Peek<IMainThreadWork>()?.RunPending());
        Phase("start", world.RunStarts);
        Phase("update", world.RunUpdates);
        Phase("routines", () => world.Coroutines.Tick(endOfFrame: false));
        Phase("after update", () => AfterUpdate?.Invoke());
        Phase("late update", world.RunLateUpdates);
        Phase("render", () => Renderer.Render(world));
        Phase("end-of-frame routines", () => world.Coroutines.Tick(endOfFrame: true));
        Phase("end of frame", () => EndOfFrame?.Invoke());
        // Real time: sounds keep playing while the game's time is scaled or stopped.
        Phase("audio", () => { if (world.Services.TryGet<AudioSystem>(out var audio)) audio.Update(dt); });
        Phase("destroy", world.FlushDestroyed);
        Phase("scene load", SceneManager.RunPendingLoad);
        time.frameCount++;
        CountFrame(time, dt);
    }

    private int rateFrames;
    private float rateSeconds;

    /// <summary>Frames a second over the last half second or more of real time; 0 until first measured.</summary>
    public float FrameRate { get; private set; }

    private void CountFrame(TimeState time, float dt)
    {
        rateFrames++;
        rateSeconds += dt;
        if (rateSeconds < 0.5f) return;
        FrameRate = rateFrames / rateSeconds;
        time.frameRate = FrameRate;
        rateFrames = 0;
        rateSeconds = 0;
    }

    private static void Phase(string name, Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception($"frame phase '{name}'", e); }
    }
}
