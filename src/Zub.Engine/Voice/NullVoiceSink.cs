using System.Numerics;

namespace Zub.Engine;

/// <summary>Plays nothing; counts what it was given, per member, for tests and machines without speakers.</summary>
public sealed class NullVoiceSink : IVoiceSink
{
    private readonly Dictionary<string, int> frames = new(StringComparer.Ordinal);

    public int FramesOf(string userId) { lock (frames) return frames.GetValueOrDefault(userId); }

    public void SetListener(Vector3 position, Vector3 forward, Vector3 up) { }

    public void Play(string userId, ReadOnlySpan<short> pcm, Vector3 position, bool spatial)
    {
        lock (frames) frames[userId] = frames.GetValueOrDefault(userId) + 1;
    }

    public void Drop(string userId) { }

    public void Dispose() { }
}
