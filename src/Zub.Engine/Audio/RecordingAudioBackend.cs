namespace Zub.Engine;

/// <summary>
/// A silent backend that keeps each voice running for its clip's length on the frame time, so ends
/// and callbacks come when they would with a device. It is what plays where no sound device exists
/// and, with <see cref="KeepLog"/>, the tests' record of what was started and stopped.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Entry(int Voice, string Clip, float Volume, bool Loop);

    private sealed class Voice
    {
        public required AudioClip clip;
        public float volume;
        public bool loop;
        public double remaining;
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<Entry> played = new();
    private readonly List<string> stopped = new();
    private int next = 1;

    public RecordingAudioBackend(bool keepLog = true) { KeepLog = keepLog; }

    /// <summary>Keeps the lists of started and stopped clips (off for the silent fallback of a long run).</summary>
    public bool KeepLog { get; }
    public bool HasDevice => false;
    public bool Paused { get; private set; }

    /// <summary>Every start, in order.</summary>
    public IReadOnlyList<Entry> Played => played;
    /// <summary>The clips of voices that were stopped before their end, in order.</summary>
    public IReadOnlyList<string> Stopped => stopped;
    /// <summary>The clips of the voices that sound now.</summary>
    public IReadOnlyList<string> Playing => voices.OrderBy(v => v.Key).Select(v => v.Value.clip.name).ToList();

    public float VolumeOf(int voice) => voices.TryGetValue(voice, out var v) ? v.volume : 0f;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = next++;
        voices[id] = new Voice { clip = clip, volume = volume, loop = loop, remaining = clip.length };
        if (KeepLog) played.Add(new Entry(id, clip.name, volume, loop));
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        if (KeepLog) stopped.Add(v.clip.name);
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) v.volume = volume;
    }

    public void SetPaused(bool paused) => Paused = paused;

    public void Update(float deltaTime)
    {
        if (Paused || deltaTime <= 0) return;
        List<int>? ended = null;
        foreach (var (id, v) in voices)
        {
            v.remaining -= deltaTime;
            if (v.remaining > 0) continue;
            if (v.loop && v.clip.length > 0)
            {
                while (v.remaining <= 0) v.remaining += v.clip.length;
                continue;
            }
            (ended ??= new()).Add(id);
        }
        if (ended != null) foreach (var id in ended) voices.Remove(id);
    }

    public void Dispose() => voices.Clear();
}
