namespace Zub.Game;

/// <summary>The first avatar of a profile that never set one: a random avatar drawn from the profile's id, the same on every run.</summary>
public static class AvatarDefaults
{
    public static string ForProfile(string uid, int gender)
    {
        uint h = 2166136261;
        foreach (char c in uid ?? "") h = (h ^ c) * 16777619;
        var record = RoleConfigDataManager.Instance.GetRandomRole(gender, new Random((int)(h & 0x7fffffff)));
        return RoleDataText.ToJson(record);
    }
}
