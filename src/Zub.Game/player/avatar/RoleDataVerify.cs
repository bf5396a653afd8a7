namespace Zub.Game;

/// <summary>
/// Repairs avatar records written by earlier versions (a placeholder shoe, missing glasses, hat and
/// nose placements) and tells whether a record is complete.
/// </summary>
public static class RoleDataVerify
{
    /// <summary>The shoe id that stands for the outfit's default shoe.</summary>
    public const int defShoeId = 1001;

    private sealed class Tables
    {
        public RoleData? def;
        public List<DefClothData>? cloths;
    }

    private static Tables Loaded => Engine.World.Current.Services.Get<Tables>();

    /// <summary>The default record, read on first use.</summary>
    public static RoleData DefRoleData =>
        Loaded.def ??= RoleDataText.Parse(ResManager.Instance.LoadRes<Engine.TextAsset>(AvatarPaths.DefRoleData)?.text) ?? new RoleData();

    /// <summary>The outfit-to-shoe rows, read on first use.</summary>
    public static IReadOnlyList<DefClothData> DefClothDatas =>
        Loaded.cloths ??= ResManager.Instance.LoadJsonRes<DefClothDataConfig>(AvatarPaths.DefClothData)?.DefClothData ?? new List<DefClothData>();

    /// <summary>Repairs <paramref name="record"/> in place and returns it.</summary>
    public static RoleData CompatOldVersion(RoleData record)
    {
        if (record.shoeId == defShoeId)
        {
            var cloth = DefClothDatas.FirstOrDefault(c => c.id == record.cloId);
            var shoe = cloth == null ? null
                : RoleConfigDataManager.Instance.CurConfigRoleData?.shoesStyles.FirstOrDefault(s => string.Equals(s.spriteName, cloth.defShoeName, StringComparison.Ordinal));
            if (shoe != null) record.shoeId = shoe.id;
        }
        var def = DefRoleData;
        record.glCr ??= def.glCr;
        record.glP ??= RoleData.Copy(def.glP);
        record.hatCr ??= def.hatCr;
        record.hatP ??= RoleData.Copy(def.hatP);
        record.hatS ??= RoleData.Copy(def.hatS);
        record.nP ??= RoleData.Copy(def.nP);
        record.nPS ??= RoleData.Copy(def.nPS);
        record.nCS ??= RoleData.Copy(def.nCS);
        return record;
    }

    /// <summary>True when no colour or vector of the record is absent (an empty colour text is present).</summary>
    public static bool IsRoleDatalegal(RoleData r) =>
        r.hCr != null && r.sCr != null && r.bCr != null && r.bluCr != null && r.hatCr != null && r.glCr != null
        && r.eP != null && r.eR != null && r.eS != null && r.bP != null && r.bR != null
        && r.nP != null && r.nCS != null && r.nPS != null && r.mP != null
        && r.hatP != null && r.hatS != null && r.glP != null;
}
