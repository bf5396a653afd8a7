namespace Zub.Engine;

/// <summary>
/// A named state of a layer. A state without a clip poses nothing. A state whose clip does not loop
/// may name the state it moves on to when the clip ends (a loop's start going on to the held loop).
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, string? next = null, float nextFade = 0.1f)
    {
        this.name = name;
        this.clip = clip;
        this.next = next;
        this.nextFade = nextFade;
    }

    public string name { get; }
    public AnimationClip? clip { get; }
    public string? next { get; }
    /// <summary>Cross-fade seconds into <see cref="next"/>.</summary>
    public float nextFade { get; }
}
