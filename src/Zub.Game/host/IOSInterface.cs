namespace Zub.Game;

/// <summary>Placeholder of a second platform's bridge; the module has none, so it holds nothing.</summary>
public sealed class IOSInterface
{
    public IOSInterface() { }
}
