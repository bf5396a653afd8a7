namespace Zub.Game;

/// <summary>A listing answer with its page inline; declared by the store's services, read by nothing here.</summary>
public sealed class CommunityMapResponse
{
    public int result;
    public string rsmg = "";
    public MapList data = new();
}
