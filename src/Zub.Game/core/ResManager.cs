using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Loads resources packed with the game by path and keeps each result (a miss too) for the rest
/// of the run, so a resource is read once.
/// </summary>
public sealed class ResManager
{
    private readonly Dictionary<string, object?> resPool = new();

    /// <summary>The current world's cache: a run reads each resource once, a new world starts empty.</summary>
    public static ResManager Instance => World.Current.Services.Get<ResManager>();

    /// <summary>Number of loads that reached the packed resources (tests).</summary>
    internal int Loads { get; private set; }

    public T? LoadRes<T>(string path) where T : class
    {
        if (resPool.TryGetValue(path, out var stored))
        {
            if (stored == null) return null;
            return stored as T ?? throw new InvalidCastException($"resource '{path}' is a {stored.GetType().Name}, not a {typeof(T).Name}");
        }
        Loads++;
        var loaded = Resources.Load<T>(path);
        resPool[path] = loaded;
        return loaded;
    }

    /// <summary>The avatar's materials, textures and models; the same cache.</summary>
    public T? LoadCharacterRes<T>(string path) where T : class => LoadRes<T>(path);

    /// <summary>A text resource parsed into a new object on every call; null when the text is missing.</summary>
    public T? LoadJsonRes<T>(string path)
    {
        var text = LoadRes<TextAsset>(path);
        if (text == null) return default;
        return JsonConvert.DeserializeObject<T>(text.text);
    }

    public void WriteJsonRes<T>(string path, T data) => File.WriteAllText(path, JsonConvert.SerializeObject(data));

    /// <summary>Forgets every cached result (tests that register resources of their own).</summary>
    internal void ClearCache() => resPool.Clear();
}
