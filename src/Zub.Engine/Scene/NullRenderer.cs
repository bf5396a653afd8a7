namespace Zub.Engine;

/// <summary>The renderer of headless runs: draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();
    public void Render(World world) { }
}
