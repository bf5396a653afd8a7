namespace Zub.Game;

/// <summary>
/// The avatar option tables of the scene: the table in use, the random face layouts, the record the
/// avatar scene shows; makes random avatars and the default face placements.
/// </summary>
public sealed class RoleConfigDataManager : CInstance<RoleConfigDataManager>
{
    private RoleConfigData? womanData;
    private RoleConfigData? manData;

    /// <summary>The record shown in the avatar scene.</summary>
    public RoleData? CurRoleData { get; set; }
    /// <summary>The option table in use.</summary>
    public RoleConfigData? CurConfigRoleData { get; set; }
    public RoleConfigRandomData? RoleRandomData { get; set; }
    /// <summary>The skin rows a random avatar may get, by index into the skin colours.</summary>
    public readonly int[] skinRange = { 0, 1, 2, 3, 6 };

    /// <summary>Reads the presets and both tables again and makes the man table current.</summary>
    public void LoadRoleConfig()
    {
        var res = ResManager.Instance;
        RoleRandomData = res.LoadJsonRes<RoleConfigRandomData>(AvatarPaths.RoleConfigRandom);
        womanData = res.LoadJsonRes<RoleConfigData>(AvatarPaths.RoleConfigWoman);
        manData = res.LoadJsonRes<RoleConfigData>(AvatarPaths.RoleConfigMan);
        CurConfigRoleData = manData;
    }

    /// <summary>The table, loaded when nothing has loaded it yet.</summary>
    public RoleConfigData Table
    {
        get
        {
            if (CurConfigRoleData == null) LoadRoleConfig();
            return CurConfigRoleData ?? new RoleConfigData();
        }
    }

    public void SetRoleData(RoleData data) => CurRoleData = data;

    public void SetRandomData(int sex) => CurRoleData = GetRandomRole(sex);

    /// <summary>A new random avatar; <paramref name="random"/> makes the draws repeatable.</summary>
    public RoleData GetRandomRole(int sex, Random? random = null)
    {
        var rng = random ?? Random.Shared;
        var t = Table;
        var presets = RoleRandomData?.ebmDatas ?? new List<RoleEyeRandomData>();
        var r = new RoleData();
        var preset = presets[rng.Next(presets.Count)];
        var hairColor = t.hairColors[rng.Next(t.hairColors.Count)];
        var hair = t.hairIcons[rng.Next(t.hairIcons.Count)];
        var skin = t.skinColors[skinRange[rng.Next(skinRange.Length)]];
        var blusherColor = t.faceStyleColors[rng.Next(t.faceStyleColors.Count)];
        var blusher = t.faceStyles[rng.Next(t.faceStyles.Count)];
        var cloth = t.clothes[rng.Next(t.clothes.Count)];
        r.sex = sex;
        r.hId = hair.id;
        r.bluId = blusher.id;
        r.cloId = cloth.id;
        r.hatId = t.hatStyles[0].id;
        r.glId = t.glassesStyles[0].id;
        r.acId = t.accessoriesStyles[0].id;
        r.hCr = hairColor.hexColor;
        r.sCr = skin.hexColor;
        r.bCr = t.browColors[0].hexColor;
        r.bluCr = blusherColor.hexColor;
        r.hatCr = t.hatColors[0].hexColor;
        r.glCr = t.glassesColors[0].hexColor;
        preset.Copy(r);
        return r;
    }

    /// <summary>A default record with the eye, brow and mouth placements of the second style rows.</summary>
    public RoleData GetDefaultRoleData()
    {
        var t = Table;
        var r = new RoleData();
        var eye = t.eyeStyles[1];
        r.eP = RoleData.Copy(eye.pDef);
        r.eR = RoleData.Copy(eye.rDef);
        r.eS = RoleData.Copy(eye.sDef);
        var brow = t.browStyles[1];
        r.bP = RoleData.Copy(brow.pDef);
        r.bR = RoleData.Copy(brow.rDef);
        r.mP = RoleData.Copy(t.mouseStyles[1].pDef);
        return r;
    }

    public RoleIconData? GetHairDataById(int id) => Table.hairIcons.FirstOrDefault(r => r.id == id);
    public EyeStyleData? GetEyeStyleDataById(int id) => Table.eyeStyles.FirstOrDefault(r => r.id == id);
    public BrowStyleData? GetBrowStyleDataById(int id) => Table.browStyles.FirstOrDefault(r => r.id == id);
    public NoseStyleData? GetNoseStyleDataById(int id) => Table.noseStyles.FirstOrDefault(r => r.id == id);
    public MouseStyleData? GetMouseStyleDataById(int id) => Table.mouseStyles.FirstOrDefault(r => r.id == id);
    public RoleIconData? GetBlusherStyleDataById(int id) => Table.faceStyles.FirstOrDefault(r => r.id == id);
    public RoleIconData? GetClothesById(int id) => Table.clothes.FirstOrDefault(r => r.id == id);
    public HatStyleData? GetHatStyleDataById(int id) => Table.hatStyles.FirstOrDefault(r => r.id == id);
    public GlassesStyleData? GetGlassesStyleDataById(int id) => Table.glassesStyles.FirstOrDefault(r => r.id == id);
    public AccessoriesStyleData? GetAccessoriesStylesDataById(int id) => Table.accessoriesStyles.FirstOrDefault(r => r.id == id);
    public ShoeStyleData? GetShoeStylesDataById(int id) => Table.shoesStyles.FirstOrDefault(r => r.id == id);

    public override void Release()
    {
        base.Release();
        womanData = manData = CurConfigRoleData = null;
        RoleRandomData = null;
        CurRoleData = null;
    }
}
