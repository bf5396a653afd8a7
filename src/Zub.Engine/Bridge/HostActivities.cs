namespace Zub.Engine;

/// <summary>
/// The host activities present in this run, by class name. A class that is not registered
/// answers "getInstance" with nothing, as when the module was started by the other host.
/// </summary>
public static class HostActivities
{
    private static HostActivityTable Table => World.Current.Context.HostActivities;

    /// <summary>Makes an activity available under its class name (the desktop host, a test host).</summary>
    public static void Register(string className, IHostActivity activity) => Table.Register(className, activity);

    public static void Unregister(string className) => Table.Unregister(className);

    /// <summary>The activity's singleton, or null when that activity is not running.</summary>
    public static IHostActivity? GetInstance(string className) => Table.GetInstance(className);

    public static void Clear() => Table.Clear();
}
