namespace Zub.Engine;

/// <summary>A flow's own current world (see <see cref="World.BeginScope"/>); disposing it brings back the one before.</summary>
public sealed class WorldScope : IDisposable
{
    internal WorldScope(World world, WorldScope? outer)
    {
        Current = world;
        Outer = outer;
    }

    /// <summary>The world this scope makes current; <see cref="World.Reset"/> inside the scope replaces it.</summary>
    public World Current { get; internal set; }

    internal WorldScope? Outer { get; }

    public void Dispose() => World.EndScope(this);
}
