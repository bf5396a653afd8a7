namespace Zub.Engine;

/// <summary>The layers and flags an <see cref="Animator"/> runs; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IEnumerable<AnimatorLayer> layers, IEnumerable<string>? flags = null)
    {
        this.name = name;
        this.layers = layers.ToArray();
        this.flags = (flags ?? Array.Empty<string>()).ToArray();
    }

    public string name { get; }
    public IReadOnlyList<AnimatorLayer> layers { get; }
    /// <summary>The flags the transitions read; false at the start.</summary>
    public IReadOnlyList<string> flags { get; }

    /// <summary>Every clip of every state, each once, in layer and state order.</summary>
    public AnimationClip[] animationClips =>
        layers.SelectMany(l => l.States.Values).Select(s => s.clip).OfType<AnimationClip>().Distinct().ToArray();
}
