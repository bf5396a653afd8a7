namespace Zub.Engine;

/// <summary>A set of middleware events, by name; loaded into the <see cref="AudioMiddleware"/>.</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, SoundEvent> events = new(StringComparer.Ordinal);

    public SoundBank(string name) { this.name = name; }

    public string name { get; }
    public IEnumerable<SoundEvent> Events => events.Values;

    public SoundBank Add(SoundEvent e)
    {
        events[e.name] = e;
        return this;
    }

    public bool TryGet(string name, out SoundEvent e) => events.TryGetValue(name, out e!);
}
