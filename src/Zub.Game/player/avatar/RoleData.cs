namespace Zub.Game;

/// <summary>
/// One avatar: the style of each part by option-table id, its colours and the placements of the
/// face parts, hat and glasses on the head. The fields' order is the key order of the avatar text.
/// A colour or vector may be absent (null); a new record has every one of them.
/// </summary>
public sealed class RoleData
{
    public int sex;
    public int hId = 1;
    public string? hCr = "#301818";
    public string? sCr = "#FFEADA";
    public int eId = 1;
    public Vec3? eP = new(-0.16f, 0.21f, 0.1f);
    public Vec3? eR = new(0, 0, 0);
    public Vec3? eS = new(1, 1, 1);
    public int bId = 1;
    public string? bCr = "#301818";
    public Vec3? bP = new(-0.24f, 0.21f, 0.09f);
    public Vec3? bR = new(0, 0, 0);
    public int nId = 1;
    public Vec3? nP = new(-0.11f, 0.22f, 0);
    public Vec3? nCS = new(1, 1, 1);
    public Vec3? nPS = new(1, 1, 1);
    public int mId = 1;
    public Vec3? mP = new(-0.05f, 0.22f, 0);
    public int bluId = 1;
    public string? bluCr = "#c02c3c";
    public int cloId = 1;
    public int hatId;
    public Vec3? hatP = new(-0.24f, 0, 0);
    public Vec3? hatS = new(1, 1, 1);
    public string? hatCr = "#F4FEFF";
    public int glId;
    public Vec3? glP = new(-0.16f, 0.22f, 0);
    public string? glCr = "#301818";
    public int acId = 1;
    public int shoeId = RoleDataVerify.defShoeId;

    /// <summary>A record with every field equal to this one's; the vectors are copies.</summary>
    public RoleData Clone()
    {
        var c = (RoleData)MemberwiseClone();
        c.eP = Copy(eP); c.eR = Copy(eR); c.eS = Copy(eS);
        c.bP = Copy(bP); c.bR = Copy(bR);
        c.nP = Copy(nP); c.nCS = Copy(nCS); c.nPS = Copy(nPS);
        c.mP = Copy(mP);
        c.hatP = Copy(hatP); c.hatS = Copy(hatS);
        c.glP = Copy(glP);
        return c;
    }

    internal static Vec3? Copy(Vec3? v) => v == null ? null : new Vec3(v.x, v.y, v.z);
}
