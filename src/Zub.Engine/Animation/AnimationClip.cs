namespace Zub.Engine;

/// <summary>
/// Keyframed bone curves with a length. A looping clip wraps its time; a clip that does not loop
/// holds its last pose once its length has passed.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool isLooping, IEnumerable<BoneCurve> curves, IEnumerable<AnimationEvent>? events = null)
    {
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts a positive, finite time");
        this.name = name;
        this.length = length;
        this.isLooping = isLooping;
        this.curves = curves.ToArray();
        this.events = (events ?? Array.Empty<AnimationEvent>()).OrderBy(e => e.time).ToArray();
    }

    public string name { get; }
    /// <summary>Seconds.</summary>
    public float length { get; }
    public bool isLooping { get; }
    public IReadOnlyList<BoneCurve> curves { get; }
    public IReadOnlyList<AnimationEvent> events { get; }

    /// <summary>The time within the clip for a state that has run <paramref name="elapsed"/> seconds.</summary>
    public float LocalTime(float elapsed)
    {
        if (elapsed <= 0) return 0;
        if (!isLooping) return Math.Min(elapsed, length);
        return elapsed % length;
    }
}
