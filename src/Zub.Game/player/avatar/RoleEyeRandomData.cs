namespace Zub.Game;

/// <summary>A face layout a random avatar may take: eye, brow, mouth and nose styles with their placements, and the hat and glasses placements.</summary>
public sealed class RoleEyeRandomData
{
    public int eId;
    public Vec3? eP;
    public Vec3? eR;
    public Vec3? eS;
    public int bId;
    public Vec3? bP;
    public Vec3? bR;
    public int mId;
    public Vec3? mP;
    public int nId;
    public Vec3? hatP = new(-0.24f, 0, 0);
    public Vec3? hatS = new(1, 1, 1);
    public Vec3? glP = new(-0.16f, 0.22f, 0);

    /// <summary>Puts this layout into <paramref name="record"/>; its nose placements and everything else stay.</summary>
    public void Copy(RoleData record)
    {
        record.eId = eId;
        record.eP = RoleData.Copy(eP);
        record.eR = RoleData.Copy(eR);
        record.eS = RoleData.Copy(eS);
        record.bId = bId;
        record.bP = RoleData.Copy(bP);
        record.bR = RoleData.Copy(bR);
        record.mId = mId;
        record.mP = RoleData.Copy(mP);
        record.nId = nId;
        record.hatP = RoleData.Copy(hatP);
        record.hatS = RoleData.Copy(hatS);
        record.glP = RoleData.Copy(glP);
    }
}
