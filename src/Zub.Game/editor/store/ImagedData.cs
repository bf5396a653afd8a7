using Zub.Engine;

namespace Zub.Game;

/// <summary>One material of the store's lists: its cover, the address of its document and its id.</summary>
public sealed record ImagedData(Sprite? img, string data, string diyId)
{
    /// <summary>Address of the material's pre-rendered bundle; empty when the store named none.</summary>
    public string renderUrl { get; init; } = "";
}
