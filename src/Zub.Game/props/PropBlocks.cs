using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The working property blocks that the look components share within one world: each is refilled
/// from a component's own values before every use, so no prop needs a block of its own.
/// </summary>
public sealed class PropBlocks
{
    public readonly MaterialPropertyBlock colorMat = new();
    public readonly MaterialPropertyBlock light = new();
    public readonly MaterialPropertyBlock highlight = new();
    public readonly MaterialPropertyBlock musicBoard = new();

    public static PropBlocks Current => World.Current.Services.Get<PropBlocks>();
}
