namespace Zub.Game;

/// <summary>The face layouts random avatars draw from.</summary>
public sealed class RoleConfigRandomData
{
    public List<RoleEyeRandomData> ebmDatas = new();
}
