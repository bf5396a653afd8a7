namespace Zub.Game;

/// <summary>The nodes whose buy flag the reader met since the last full build, kept per world.</summary>
public sealed class BuyFlagList
{
    public readonly List<PropNode> nodes = new();
}
