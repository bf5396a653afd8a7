namespace Zub.Engine;

/// <summary>
/// The host activities present in this run, by class name. A class that is not registered
/// answers "getInstance" with nothing, as when the module was started by the other host.
/// </summary>
public static class HostActivities
{
    private static readonly Dictionary<string, IHostActivity> Instances = new();

    /// <summary>Makes an activity available under its class name (the desktop host, a test host).</summary>
    public static void Register(string className, IHostActivity activity)
    {
        lock (Instances) Instances[className] = activity;
    }

    public static void Unregister(string className)
    {
        lock (Instances) Instances.Remove(className);
    }

    /// <summary>The activity's singleton, or null when that activity is not running.</summary>
    public static IHostActivity? GetInstance(string className)
    {
        lock (Instances) return Instances.TryGetValue(className, out var a) ? a : null;
    }

    public static void Clear()
    {
        lock (Instances) Instances.Clear();
    }
}
