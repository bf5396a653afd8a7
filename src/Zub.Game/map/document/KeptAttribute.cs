namespace Zub.Game;

/// <summary>
/// Holds an attribute whose behaviour this build does not have, so that reading and writing a
/// document loses nothing: the text goes back out exactly as it came in, in its place among the
/// node's components.
/// </summary>
public sealed class KeptAttribute : PropDataBehavior, IAttribute
{
    public int kind;

    public BehaviorKV? ToAttr() => new(kind, attr);

    public void ParseAttr(string attr) => this.attr = attr;
}
