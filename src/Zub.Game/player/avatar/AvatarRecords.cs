namespace Zub.Game;

// The small records of the avatar host's relayed calls.

/// <summary>The body of "image3d/setImage": an avatar save (no picture) or a picture save (no avatar).</summary>
public sealed class PlayerRoleInfo
{
    public string? uid;
    public string? imageJson;
    public int gender;
    public string? nick;
    public string? headUrl;
}

/// <summary>Whose head picture "peopleImage/getImage" asks for.</summary>
public sealed class GiveUid
{
    public string userId = "";
}

/// <summary>The answer of "peopleImage/getImage".</summary>
public sealed class PlayerImage
{
    public string headUrl = "";
}
