namespace Zub.Engine;

/// <summary>
/// One world's glyph textures of 3D texts, shared by every text that lays out the same characters at
/// the same size and wrap width: a map of thousands of labels holds each distinct one once. A texture
/// leaves the cache (and the graphics device) when its last text lets go of it.
/// </summary>
internal sealed class TextTextureCache
{
    internal readonly record struct Key(string text, int px, float? wrapPx);

    internal sealed class Entry
    {
        public Texture2D? texture;
        public float width, height;
        public int users;
    }

    private readonly Dictionary<Key, Entry> entries = new();

    /// <summary>Texts (not empty) laid out and drawn so far (a test sees sharing by it).</summary>
    internal int Drawn { get; private set; }

    internal int Count => entries.Count;

    /// <summary>The entry of a key, made with <paramref name="draw"/> when no text holds it (or when no font could draw it yet).</summary>
    public Entry Acquire(Key key, Func<Key, Entry> draw)
    {
        if (!entries.TryGetValue(key, out var entry) || entry.texture == null && key.text.Length > 0)
        {
            int users = entry?.users ?? 0;
            entry = draw(key);
            entry.users = users;
            entries[key] = entry;
            if (key.text.Length > 0) Drawn++;
        }
        entry.users++;
        return entry;
    }

    public void Release(Key key)
    {
        if (!entries.TryGetValue(key, out var entry) || --entry.users > 0) return;
        entries.Remove(key);
        entry.texture?.ReleaseDeviceCopy();
    }
}
