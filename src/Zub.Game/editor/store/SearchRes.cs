namespace Zub.Game;

/// <summary>A search page request of the material store (flat JSON).</summary>
public sealed class SearchRes
{
    public const string Path = "/zubSearch/searchPersonalMap";

    public string cookie = "";
    /// <summary>2: materials.</summary>
    public int type = 2;
    public string searchWord = "";
}
