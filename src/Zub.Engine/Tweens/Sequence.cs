namespace Zub.Engine;

/// <summary>Tweens and callbacks placed on one time line; the sequence owns their timing.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> items = new();
    private readonly List<(float at, Action action)> callbacks = new();
    private readonly HashSet<int> fired = new();
    private float lastAppendStart;
    private float end;
    private int round;

    internal Sequence(object? target) : base(target, 0f, null, null) { }

    /// <summary>Adds a tween after everything placed so far.</summary>
    public Sequence Append(Tween tween) => Place(end, tween, append: true);

    /// <summary>Adds a tween starting with the last appended one.</summary>
    public Sequence Join(Tween tween) => Place(lastAppendStart, tween, append: false);

    /// <summary>Adds a tween at a time from the sequence's start.</summary>
    public Sequence Insert(float at, Tween tween) => Place(at, tween, append: false);

    public Sequence AppendInterval(float seconds)
    {
        end += Math.Max(0f, seconds);
        SetDuration(end);
        return this;
    }

    /// <summary>Calls back when the time line reaches everything placed so far.</summary>
    public Sequence AppendCallback(Action action)
    {
        callbacks.Add((end, action));
        return this;
    }

    private Sequence Place(float at, Tween tween, bool append)
    {
        if (float.IsInfinity(tween.TotalDuration)) throw new ArgumentException("An endless tween cannot be placed in a sequence.");
        Tweens.Detach(tween);
        tween.owner = this;
        items.Add((at, tween));
        if (append) lastAppendStart = at;
        end = Math.Max(end, at + tween.TotalDuration);
        SetDuration(end);
        return this;
    }

    internal override void Goto(float time)
    {
        if (!IsActive) return;
        SetElapsed(time);
        float t = time - DelaySeconds;
        if (t < 0f) return;
        bool done = Loops >= 0 && t >= Duration * Loops - 1e-5f;
        int target = Duration <= 0f ? 0 : (int)MathF.Floor(t / Duration);
        if (done) target = Math.Max(0, Loops - 1);
        while (round < target)
        {
            Run(Duration);
            foreach (var (_, tween) in items) tween.Rewind();
            fired.Clear();
            round++;
        }
        Run(done ? Duration : t - round * Duration);
        Stepped();
        if (done) Finish();
    }

    private void Run(float local)
    {
        foreach (var (at, tween) in items)
            if (local >= at && !tween.IsComplete) tween.Goto(local - at);
        for (int i = 0; i < callbacks.Count; i++)
        {
            if (local < callbacks[i].at - 1e-5f || !fired.Add(i)) continue;
            callbacks[i].action();
        }
    }
}
