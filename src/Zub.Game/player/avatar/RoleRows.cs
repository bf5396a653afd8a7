namespace Zub.Game;

// The rows of the avatar option tables. Limits are two vectors: the values at slider positions 0 and 1.

/// <summary>A colour choice; matched by its text.</summary>
public sealed class RoleColorData
{
    public int id;
    public string hexColor = "";
}

/// <summary>A style: the id the avatar record stores, its icon, and the name its texture or model is found by.</summary>
public class RoleIconData
{
    public int id;
    public string spriteName = "";
    public string texName = "";
}

public sealed class EyeStyleData : RoleIconData
{
    public Vec3? pDef, sDef, rDef;
    public List<Vec3> vLimit = new(), hLimit = new(), scaleLimit = new(), rotateLimit = new();
}

public sealed class BrowStyleData : RoleIconData
{
    public Vec3? pDef, rDef;
    public List<Vec3> vLimit = new(), hLimit = new(), rotateLimit = new();
}

public sealed class NoseStyleData : RoleIconData
{
    public Vec3? pDef, childSDef, parentSDef;
    public List<Vec3> vLimit = new(), childHScaleLimit = new(), childVScaleLimit = new(), parentScaleLimit = new();
}

public sealed class MouseStyleData : RoleIconData
{
    public Vec3? pDef, sDef;
    public List<Vec3> vLimit = new(), scaleLimit = new();
}

public sealed class HatStyleData : RoleIconData
{
    public string modelName = "";
    public Vec3? pDef, sDef;
    public List<Vec3> vLimit = new(), scaleLimit = new();
    public bool CantSetColor;
}

public sealed class GlassesStyleData : RoleIconData
{
    public Vec3? pDef;
    public List<Vec3> vLimit = new();
    public bool CantSetColor;
}

public sealed class ShoeStyleData : RoleIconData
{
    public string modelName = "";
}

public sealed class AccessoriesStyleData : RoleIconData
{
    public string modelName = "";
}

public sealed class RoleClassifyData
{
    public int id;
    public string classifyName = "";
}
