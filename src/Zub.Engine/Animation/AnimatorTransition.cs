namespace Zub.Engine;

/// <summary>
/// Moves a layer from any of <see cref="from"/> to <see cref="to"/> with a cross-fade once every
/// condition holds. Only the listed states take it, so a state played by name (an emote) is left
/// alone until it is replaced.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(IEnumerable<string> from, string to, float duration, params AnimatorCondition[] conditions)
    {
        this.from = new HashSet<string>(from);
        this.to = to;
        this.duration = duration;
        this.conditions = conditions;
    }

    public IReadOnlySet<string> from { get; }
    public string to { get; }
    public float duration { get; }
    public IReadOnlyList<AnimatorCondition> conditions { get; }
}
