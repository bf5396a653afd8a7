namespace Zub.Game;

/// <summary>The user's avatar profile from the avatar host, keyed reply "getPeopleImage" (general JSON).</summary>
public sealed class PeopleImage
{
    public string uid = "";
    public string imageJson = "";
    public int gender;
    public string nick = "";
    public string headUrl = "";
    public string initialized = "";
    public int startType;
}
