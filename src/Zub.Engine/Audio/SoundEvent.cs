namespace Zub.Engine;

/// <summary>
/// A named event of the middleware: one clip, or a clip picked by the state of a switch group on
/// the object the event is posted on. Clips are asked for when the event is posted, so a bank can
/// name sounds that are only made when first heard.
/// </summary>
public sealed class SoundEvent
{
    private readonly Func<AudioClip?>? single;
    private readonly IReadOnlyDictionary<string, Func<AudioClip?>>? byState;

    /// <summary>An event that always plays the same clip.</summary>
    public SoundEvent(string name, Func<AudioClip?> clip, bool loop = false, float volume = 1f)
    {
        this.name = name;
        single = clip;
        this.loop = loop;
        this.volume = volume;
    }

    /// <summary>
    /// An event whose clip is the one of the object's state of <paramref name="switchGroup"/>; an
    /// object without a state, or with an unknown one, gets <paramref name="defaultState"/>'s clip.
    /// </summary>
    public SoundEvent(string name, string switchGroup, IReadOnlyDictionary<string, Func<AudioClip?>> states, string? defaultState = null,
        bool loop = false, float volume = 1f)
    {
        this.name = name;
        this.switchGroup = switchGroup;
        byState = states;
        this.defaultState = defaultState;
        this.loop = loop;
        this.volume = volume;
    }

    public string name { get; }
    public string? switchGroup { get; }
    public string? defaultState { get; }
    public bool loop { get; }
    public float volume { get; }

    /// <summary>The clip for the given switch state (ignored by a single-clip event); null plays nothing.</summary>
    public AudioClip? Resolve(string? state)
    {
        if (single != null) return single();
        if (byState == null) return null;
        if (state != null && byState.TryGetValue(state, out var f)) return f();
        return defaultState != null && byState.TryGetValue(defaultState, out var d) ? d() : null;
    }
}
