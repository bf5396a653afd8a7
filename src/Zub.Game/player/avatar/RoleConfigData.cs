/*
 * Holds the rows an avatar is built from; RoleConfigDataManager fills it from JSON, finds style
 * rows by id and takes colour rows by position.
 */
namespace Zub.Game;

/// <summary>One avatar option table: which styles and colours an avatar may take, in the key order of its JSON.</summary>
public sealed class RoleConfigData
{
    public int sex;
    public List<RoleColorData> hairColors = new();
    public List<RoleIconData> hairIcons = new();
    /// <summary>
    /// Random avatars index this list through skinRange, whose highest entry is 6, so seven rows
    /// are needed.
    /// </summary>
    public List<RoleColorData> skinColors = new();
    /// <summary>
    /// The default placements read row 1, so two rows are needed.
    /// </summary>
    public List<EyeStyleData> eyeStyles = new();
    public List<RoleColorData> browColors = new();
    public List<BrowStyleData> browStyles = new();
    public List<NoseStyleData> noseStyles = new();
    public List<MouseStyleData> mouseStyles = new();
    public List<RoleColorData> faceStyleColors = new();
    public List<RoleIconData> faceStyles = new();
    public List<RoleIconData> clothes = new();
    public List<HatStyleData> hatStyles = new();
    public List<RoleColorData> hatColors = new();
    public List<GlassesStyleData> glassesStyles = new();
    public List<RoleColorData> glassesColors = new();
    public List<AccessoriesStyleData> accessoriesStyles = new();
    public List<ShoeStyleData> shoesStyles = new();
}
