using Zub.Engine;

namespace Zub.Game;

/// <summary>One named clip of an <see cref="AudioLibrary"/>.</summary>
public sealed class AudioData
{
    public string key = "";
    public AudioClip? go;
}
