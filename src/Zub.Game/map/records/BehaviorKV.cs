namespace Zub.Game;

/// <summary>One behaviour attribute of a node: its kind and its payload, itself a JSON text.</summary>
public sealed class BehaviorKV
{
    public int k;
    public string? v;

    public BehaviorKV() { }

    public BehaviorKV(int k, string? v)
    {
        this.k = k;
        this.v = v;
    }

    public BehaviorKV(BehaviorKey k, string? v) : this((int)k, v) { }
}
