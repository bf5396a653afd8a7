namespace Zub.Game;

/// <summary>The envelope of a search answer: 0 is success, <see cref="data"/> a <see cref="SearchResList"/> text.</summary>
public sealed class SearchMapResponse
{
    public int result;
    public string rsmg = "";
    public string data = "";
}
