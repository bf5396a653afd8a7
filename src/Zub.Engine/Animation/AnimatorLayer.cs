/*
 * Collects a layer's states and transitions through chained Add calls after construction, then
 * exposes both through read-only views of the live collections.
 */
namespace Zub.Engine;

/// <summary>A layer of an animator controller: its states by name, its transitions and its start weight.</summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();

    public AnimatorLayer(string name, string defaultState, float defaultWeight = 1f)
    {
        this.name = name;
        this.defaultState = defaultState;
        this.defaultWeight = defaultWeight;
    }

    public string name { get; }
    /// <summary>
    /// Held as a bare name, since no state exists yet at construction; Find gives null for it until
    /// a state so named is added.
    /// </summary>
    public string defaultState { get; }
    public float defaultWeight { get; }
    public IReadOnlyDictionary<string, AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorLayer Add(AnimatorState state)
    {
        // Adding a second state under the same name replaces the first.
        states[state.name] = state;
        return this;
    }

    public AnimatorLayer Add(AnimatorTransition transition)
    {
        transitions.Add(transition);
        return this;
    }

    public AnimatorState? Find(string stateName) => states.GetValueOrDefault(stateName);
}
