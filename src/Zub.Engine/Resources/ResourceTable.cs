namespace Zub.Engine;

/// <summary>
/// One run's registered assets and content folder (used through <see cref="Resources"/>). Paths are the
/// normalised ones <see cref="Resources"/> makes; loaders may run on any thread, so the table locks.
/// </summary>
public sealed class ResourceTable
{
    private readonly Dictionary<string, object> registered = new(StringComparer.Ordinal);
    private string? root;

    /// <summary>The content folder set for this run, or null for the one found for the process.</summary>
    public string? ContentRoot
    {
        get => root;
        set => root = value == null ? null : Path.GetFullPath(value);
    }

    internal void Register(string key, object asset)
    {
        lock (registered) registered[key] = asset;
    }

    internal void Unregister(string key)
    {
        lock (registered) registered.Remove(key);
    }

    internal bool TryGet(string key, out object asset)
    {
        lock (registered) return registered.TryGetValue(key, out asset!);
    }

    internal bool Contains(string key)
    {
        lock (registered) return registered.ContainsKey(key);
    }
}
