namespace Zub.Engine;

/// <summary>
/// Assets by path, such as "Config/PrimitiveBase": objects the game registers under a path
/// (templates, generated assets) and files read from the content folder. A path names a
/// file with or without its extension (.json, .txt, .bytes, .png). Paths are relative to the
/// content folder and can never leave it.
/// </summary>
public static class Resources
{
    private static readonly string[] Extensions = { "", ".json", ".txt", ".bytes", ".png" };
    // Where the program's content is does not change while it runs, so it is looked up once.
    private static readonly Lazy<string> FoundContentRoot = new(FindContentRoot);

    private static ResourceTable Table => World.Current.Context.Resources;

    /// <summary>The content folder: set explicitly for this run, or ZUB_CONTENT, or the nearest "content" folder above the program.</summary>
    public static string contentRoot
    {
        get => Table.ContentRoot ?? FoundContentRoot.Value;
        set => Table.ContentRoot = value;
    }

    /// <summary>Makes an object loadable under a path (it wins over a file of the same path).</summary>
    public static void Register(string path, object asset)
    {
        Table.Register(Normalize(path) ?? throw new ArgumentException($"bad resource path '{path}'"), asset);
    }

    public static void Unregister(string path)
    {
        var key = Normalize(path);
        if (key != null) Table.Unregister(key);
    }

    /// <summary>
    /// The registered object of type T at the path; for <see cref="TextAsset"/> the file;
    /// for <see cref="Texture2D"/> a PNG file. Null when missing, unreadable or the path is refused.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        if (key == null)
        {
            EngineLog.Warning($"resource path refused: '{path}'");
            return null;
        }
        if (Table.TryGet(key, out var o)) return o as T;
        if (typeof(T) == typeof(TextAsset))
        {
            var bytes = ReadFile(key);
            return bytes == null ? null : new TextAsset(Path.GetFileNameWithoutExtension(key), bytes) as T;
        }
        if (typeof(T) == typeof(Texture2D))
        {
            var bytes = ReadFile(key);
            if (bytes == null) return null;
            var tex = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(key) };
            if (tex.LoadImage(bytes)) return tex as T;
            EngineLog.Warning($"resource '{path}' is not a readable PNG");
            return null;
        }
        return null;
    }

    /// <summary>The text of the file at the path, or null.</summary>
    public static string? LoadText(string path) => Load<TextAsset>(path)?.text;

    public static byte[]? LoadBytes(string path) => Load<TextAsset>(path)?.bytes;

    public static bool Exists(string path)
    {
        var key = Normalize(path);
        if (key == null) return false;
        if (Table.Contains(key)) return true;
        return FindFile(key) != null;
    }

    /// <summary>
    /// The file a path names inside the content folder, or null when the path is refused
    /// (empty, rooted, with "..", a drive or a NUL) or nothing is there.
    /// </summary>
    public static string? ResolveFile(string path)
    {
        var key = Normalize(path);
        return key == null ? null : FindFile(key);
    }

    private static byte[]? ReadFile(string key)
    {
        var file = FindFile(key);
        if (file == null) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"resource '{key}' not read: {e.Message}");
            return null;
        }
    }

    private static string? FindFile(string key)
    {
        var baseDir = contentRoot;
        var prefix = baseDir.EndsWith(Path.DirectorySeparatorChar) ? baseDir : baseDir + Path.DirectorySeparatorChar;
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(baseDir, key.Replace('/', Path.DirectorySeparatorChar) + ext));
            // The checks on the text already keep the path inside; this catches anything they missed.
            if (!full.StartsWith(prefix, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The path with "/" separators and no leading or trailing ones, or null when it is refused.</summary>
    internal static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || p.Contains('\0') || Path.IsPathRooted(p)) return null;
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var part in parts)
            if (part == ".." || part == ".") return null;
        return string.Join('/', parts);
    }

    private static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("ZUB_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
