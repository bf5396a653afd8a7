namespace Zub.Engine;

/// <summary>One run's host activities by class name (used through <see cref="HostActivities"/>); any thread may ask.</summary>
public sealed class HostActivityTable
{
    private readonly Dictionary<string, IHostActivity> instances = new();

    public void Register(string className, IHostActivity activity)
    {
        lock (instances) instances[className] = activity;
    }

    public void Unregister(string className)
    {
        lock (instances) instances.Remove(className);
    }

    public IHostActivity? GetInstance(string className)
    {
        lock (instances) return instances.TryGetValue(className, out var a) ? a : null;
    }

    public void Clear()
    {
        lock (instances) instances.Clear();
    }
}
