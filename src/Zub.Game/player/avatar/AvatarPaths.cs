/*
 * Keeps the avatar's resource paths in one place, as constants without file extensions: whole
 * paths for single tables, and prefixes for groups of assets.
 */
namespace Zub.Game;

/// <summary>Resource paths of the avatar tables and assets.</summary>
public static class AvatarPaths
{
    public const string RoleConfigMan = "Config/RoleData/RoleConfigDataMan";
    public const string RoleConfigWoman = "Config/RoleData/RoleConfigDataWoman";
    public const string RoleConfigRandom = "Config/RoleData/RoleConfigRandom";
    public const string DefRoleData = "Config/RoleData/DefRoleData";
    public const string DefClothData = "Config/RoleData/DefClothData";
    public const string EmoConfig = "Config/EmoConfigData";
    /// <summary>Prefix of every avatar texture.</summary>
    public const string TexPath = "Character/Texture/";
    /// <summary>
    /// The trailing slash lets a name be joined on directly; without it, folder and name would run
    /// together.
    /// </summary>
    public const string ExpressionSound = "Audio/expression/";
    public const string ExpressPrefab = "Prefabs/Character/Express/";
    public const string RandomMove = "RandomMove/";
}
