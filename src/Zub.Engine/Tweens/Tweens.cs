namespace Zub.Engine;

/// <summary>
/// The running tweens of the current world. A hidden driver object advances them once a frame
/// with the loop's frame time; a tween of d seconds ends in the first frame at which d seconds
/// of game time have passed since it was made. Main-thread only, like the scene graph: no lock.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens currently running (sequences count as one).</summary>
    public static int ActiveCount => Driver(create: false)?.tweens.Count(t => t.IsActive) ?? 0;

    /// <summary>A tween of a float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween To(object? target, float from, float to, float duration, Action<float> set)
    {
        var tween = new Tween(target, duration, null, k => set(from + (to - from) * k));
        Add(tween);
        return tween;
    }

    /// <summary>A tween whose start value is read when it starts (after its delay).</summary>
    public static Tween Make(object? target, float duration, Action capture, Action<float> apply)
    {
        var tween = new Tween(target, duration, capture, apply);
        Add(tween);
        return tween;
    }

    /// <summary>A new empty sequence, already running.</summary>
    public static Sequence Sequence(object? target = null)
    {
        var s = new Sequence(target);
        Add(s);
        return s;
    }

    /// <summary>Calls back after a delay, as a tween (killed with its target).</summary>
    public static Tween Delay(object? target, float seconds, Action action) =>
        Make(target, seconds, () => { }, _ => { }).OnDone(action);

    /// <summary>Stops every tween of the target (sequences included); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var d = Driver(create: false);
        if (d == null) return 0;
        int n = 0;
        foreach (var t in d.tweens.ToArray())
        {
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether any running tween has the target.</summary>
    public static bool IsTweening(object target) =>
        Driver(create: false)?.tweens.Any(t => t.IsActive && ReferenceEquals(t.Target, target)) ?? false;

    /// <summary>Stops every tween.</summary>
    public static void KillAll()
    {
        var d = Driver(create: false);
        if (d == null) return;
        foreach (var t in d.tweens) t.Kill();
        d.tweens.Clear();
    }

    internal static void Add(Tween tween) => Driver(create: true)!.tweens.Add(tween);

    internal static void Detach(Tween tween) => Driver(create: false)?.tweens.Remove(tween);

    private static TweenDriver? Driver(bool create)
    {
        var world = World.Current;
        world.AssertMainThread("changing the running tweens");
        var context = world.Context;
        if (context.tweenDriver is { IsDestroyed: false } driver) return driver;
        context.tweenDriver = null;
        if (!create) return null;
        var go = new GameObject("Tweens");
        EngineObject.DontDestroyOnLoad(go);
        context.tweenDriver = go.AddComponent<TweenDriver>();
        return context.tweenDriver;
    }

    /// <summary>Advances every tween by the frame's time; the driver calls it once a frame.</summary>
    internal static void Tick(TweenDriver d)
    {
        foreach (var t in d.tweens.ToArray())
        {
            if (!t.IsActive) continue;
            if (t.Target is EngineObject { IsDestroyed: true }) { t.Kill(); continue; }
            try { t.Advance(); }
            catch (Exception e)
            {
                EngineLog.Exception("tween", e);
                t.Kill();
            }
        }
        d.tweens.RemoveAll(t => !t.IsActive);
    }
}
