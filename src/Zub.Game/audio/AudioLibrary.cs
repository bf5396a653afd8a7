using Zub.Engine;

namespace Zub.Game;

/// <summary>A named clip list: the interface sounds, or the music board's notes.</summary>
public sealed class AudioLibrary : Library<AudioData>
{
    public AudioLibrary() { }

    public AudioLibrary(IEnumerable<AudioData> items) : base(items) { }

    /// <summary>The clip of the first entry named <paramref name="name"/>, or null.</summary>
    public AudioClip? GetValueByName(string? name)
    {
        if (name == null) return null;
        foreach (var e in source) if (e != null && e.key == name) return e.go;
        return null;
    }
}
