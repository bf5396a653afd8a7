namespace Zub.Engine;

/// <summary>
/// A timed change of a value, advanced by the game loop's frame time. Made through the
/// extension methods (<see cref="TweenExtensions"/>) or <see cref="Tweens.To"/>; they start
/// at once and run on the main thread, so every callback runs there too.
/// </summary>
public class Tween
{
    private readonly Action? capture;
    private readonly Action<float>? apply;
    private bool captured;
    private readonly float createdAt, createdAtUnscaled;
    private bool ticked;
    private Action? onComplete;
    private Action? onUpdate;

    internal Tween(object? target, float duration, Action? capture, Action<float>? apply)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        this.capture = capture;
        this.apply = apply;
        createdAt = GameTime.time;
        createdAtUnscaled = GameTime.unscaledTime;
    }

    /// <summary>The object <see cref="Tweens.Kill"/> finds this tween by.</summary>
    public object? Target { get; }
    /// <summary>Length of one round in seconds (after the delay).</summary>
    public float Duration { get; protected set; }
    /// <summary>Seconds before the first round starts.</summary>
    public float DelaySeconds { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    /// <summary>Number of rounds; -1 runs forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopMode LoopMode { get; private set; }
    /// <summary>Runs on real frame time, whatever the time scale.</summary>
    public bool IgnoresTimeScale { get; private set; }
    /// <summary>Seconds run so far, the delay included.</summary>
    public float Elapsed { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    internal Sequence? owner;

    public Tween WithDelay(float seconds) { DelaySeconds = Math.Max(0f, seconds); return this; }
    public Tween WithEase(Ease ease) { Ease = ease; return this; }
    public Tween Loop(int loops, LoopMode mode = LoopMode.Restart) { Loops = loops == 0 ? 1 : loops; LoopMode = mode; return this; }
    public Tween Unscaled(bool on = true) { IgnoresTimeScale = on; return this; }
    /// <summary>Runs once when the last round ends (not when the tween is killed).</summary>
    public Tween OnDone(Action action) { onComplete += action; return this; }
    /// <summary>Runs after each change of the value.</summary>
    public Tween OnStep(Action action) { onUpdate += action; return this; }

    /// <summary>Total length, the delay included; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : DelaySeconds + Duration * Loops;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end first and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Loops >= 0) Goto(TotalDuration);
        IsKilled = true;
    }

    /// <summary>
    /// Advances by the frame's time. The first advance counts only the time since the tween was
    /// made, so one made during a frame's update does not get that whole frame.
    /// </summary>
    internal void Advance()
    {
        float dt;
        if (!ticked)
        {
            ticked = true;
            dt = IgnoresTimeScale ? GameTime.unscaledTime - createdAtUnscaled : GameTime.time - createdAt;
        }
        else dt = IgnoresTimeScale ? GameTime.unscaledDeltaTime : GameTime.deltaTime;
        Goto(Elapsed + Math.Max(0f, dt));
    }

    /// <summary>Moves the tween to a point in its own time and applies the value there.</summary>
    internal virtual void Goto(float time)
    {
        if (!IsActive) return;
        Elapsed = time;
        float t = time - DelaySeconds;
        if (t < 0f) return;
        if (!captured)
        {
            captured = true;
            capture?.Invoke();
            OnFirstRound();
        }
        bool done = Loops >= 0 && t >= Duration * Loops - 1e-5f;
        float progress;
        if (done)
        {
            progress = LoopMode == LoopMode.Yoyo && Loops % 2 == 0 ? 0f : 1f;
        }
        else if (Duration <= 0f)
        {
            progress = 1f;
        }
        else
        {
            int round = (int)MathF.Floor(t / Duration);
            float inRound = (t - round * Duration) / Duration;
            progress = LoopMode == LoopMode.Yoyo && round % 2 == 1 ? 1f - inRound : inRound;
        }
        Apply(Easing.Evaluate(Ease, progress));
        onUpdate?.Invoke();
        if (done) Finish();
    }

    protected void SetElapsed(float time) => Elapsed = time;

    protected void Stepped() => onUpdate?.Invoke();

    protected void Finish()
    {
        // A step callback that killed the tween on its last step: killed tweens do not call back.
        if (IsKilled) return;
        IsComplete = true;
        onComplete?.Invoke();
    }

    /// <summary>Back to time 0 for another round of an owning sequence; start values stay captured.</summary>
    internal void Rewind()
    {
        IsComplete = false;
        Elapsed = 0f;
    }

    /// <summary>Runs once, when the first round starts (after the delay).</summary>
    protected virtual void OnFirstRound() { }

    protected virtual void Apply(float eased) => apply?.Invoke(eased);

    internal void SetDuration(float seconds) => Duration = Math.Max(0f, seconds);
}
