using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// One value of the current world, kept for <typeparamref name="TOwner"/> (the type whose static name
/// forwards to it). A static that names per-run state reads and writes its slot, so a new world
/// starts with the default and two worlds never see each other's value.
/// </summary>
public sealed class WorldSlot<TOwner, TValue>
{
    public TValue? Value;

    /// <summary>The current world's slot.</summary>
    public static WorldSlot<TOwner, TValue> Current => World.Current.Services.Get<WorldSlot<TOwner, TValue>>();
}
