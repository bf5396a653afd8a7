using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map scene's asset registry: palettes, materials, skies, the special item templates and the
/// ready-made models. Answers which template makes the item with a given id. The libraries are the
/// scene's values (see <see cref="LibraryContent.Populate"/>); <see cref="inst"/> stays set after
/// the scene ends.
/// </summary>
public sealed class LibraryController : Component
{
    public const string ItemTablePath = "Config/PrimitiveBase";

    public static LibraryController? inst
    {
        get => MapRunState.Current.library;
        set => MapRunState.Current.library = value;
    }

    /// <summary>The colour table of the prop colour behaviour's start-up (legacy colour numbers).</summary>
    public ColorLibrary colors = new();
    /// <summary>The palette of the colour pickers and of new primitives.</summary>
    public ColorLibrary newColors = new();
    /// <summary>Prop materials: entry 0 opaque, entry 1 transparent.</summary>
    public MaterialLibrary materials = new();
    /// <summary>The same pair for GPU instancing.</summary>
    public MaterialLibrary gpuMaterials = new();
    /// <summary>Read by nothing; kept with the scene.</summary>
    public SpriteLibrary primSprites = new();
    public SpriteLibrary otherSprites = new();
    /// <summary>Material and ground picker icons, by sprite index.</summary>
    public SpriteLibrary matSprites = new();
    /// <summary>Skybox picker icons, by button.</summary>
    public SpriteLibrary skySprites = new();
    /// <summary>The material table, by material id.</summary>
    public MatDataLibrary matDatas = new();
    /// <summary>Ground materials, by ground id.</summary>
    public MaterialLibrary groundMaterials = new();
    public ColorLibrary lightColor = new();
    public ColorLibrary dirLightColor = new();
    public TripleColorLibrary gradients = new();
    /// <summary>Dialog templates by type name; the built-in dialogs fill in what it lacks.</summary>
    public PanelLibrary panelLibrary = new();
    /// <summary>Sprite atlases by name (the music board panel's notes).</summary>
    public SpriteAtlasLibrary spriteAtlas = new();
    /// <summary>Interface and effect sounds, by the names callers pass.</summary>
    public AudioLibrary stepAudioLibrary = new();
    /// <summary>The music board's notes, "mboard_1" to "mboard_36".</summary>
    public AudioLibrary mbAudioLibrary = new();
    /// <summary>The older bundle material library; kept with the scene, read by nothing.</summary>
    public object? abMaterialAtlas;
    /// <summary>Templates of the special items and of the ready-made models, by name.</summary>
    public PanelLibrary modelLibrary = new();
    /// <summary>Ready-made model id → template name.</summary>
    public SceneIdNameAsset? sceneIdNameAsset = new();
    /// <summary>Skybox face textures, by skybox id.</summary>
    public SkyTextureLibrary skyTextures = new();
    /// <summary>The icons of the item pickers, by the item table's icon names.</summary>
    public SpriteAtlas primitiveAtlas
    {
        get => itemIcons ??= makeItemIcons?.Invoke() ?? new SpriteAtlas();
        set
        {
            itemIcons = value;
            makeItemIcons = null;
        }
    }
    private SpriteAtlas? itemIcons;
    private Func<SpriteAtlas>? makeItemIcons;
    /// <summary>The special item templates, in the order of <see cref="specialNames"/>.</summary>
    public List<PrefabTemplate?> specials = new();
    /// <summary>Every material texture, one layer per material id; the texture of the instanced pair.</summary>
    public Texture2DArray? textureArray;
    public bool isSupportInstancing = true;

    /// <summary>The item icons are drawn when a picker first asks for one.</summary>
    internal void SetPrimitiveAtlas(Func<SpriteAtlas> make)
    {
        itemIcons = null;
        makeItemIcons = make;
    }

    public static readonly IReadOnlyList<string> specialNames = new[]
    {
        "pointlight", "spotlight", "musicboard", "3dtext", "portalprimitive", "like", "attention",
        "portalbutton", "portalpoint", "switch", "tts", "magneticBoard", "trapbox", "collect_star",
    };

    /// <summary>Special item id → position in <see cref="specials"/>.</summary>
    public static readonly IReadOnlyDictionary<int, int> specialIndex = new Dictionary<int, int>
    {
        [1005] = 0, [1006] = 1, [1009] = 2, [1010] = 3, [1011] = 4, [1013] = 5, [1014] = 6,
        [1015] = 7, [1016] = 8, [1018] = 9, [1019] = 10, [1020] = 11, [1021] = 12, [1023] = 13,
    };

    protected override void OnCreate()
    {
        inst = this;
        specials.Clear();
        foreach (var name in specialNames) specials.Add(modelLibrary.GetValueByName(name));
        gpuMaterials = new MaterialLibrary(WithTextureArray(gpuMaterials));
    }

    /// <summary>The instanced pair, given the texture array when it is first read: a scene without instancing never makes it.</summary>
    private IEnumerable<Material?> WithTextureArray(MaterialLibrary pair)
    {
        BuildTextureArray(pair);
        foreach (var m in pair.source) yield return m;
    }

    // With instancing every primitive shares one material and picks its texture by layer.
    private void BuildTextureArray(MaterialLibrary pair)
    {
        var first = matDatas.Get(0)?.texture;
        if (first == null) return;
        textureArray = new Texture2DArray(first.width, first.height, matDatas.Size(), first.format, false) { name = "MaterialTextures" };
        for (int i = 0; i < matDatas.Size(); i++)
        {
            var tex = matDatas.Get(i)?.texture;
            if (tex != null) Graphics.CopyTexture(tex, textureArray, i);
        }
        for (int i = 0; i < 2; i++) pair.Get(i)?.SetTexture(Material.MainTexName, textureArray);
    }

    /// <summary>The GPU-instancing pair when the controller uses instancing, else the plain pair.</summary>
    public MaterialLibrary GetPrimitvieMaterials() =>
        GameController.inst != null && GameController.inst.isGPUInstance ? gpuMaterials : materials;

    /// <summary>The template of a special item, or null for ids without one.</summary>
    public PrefabTemplate? GetSpecial(int id) =>
        specialIndex.TryGetValue(id, out int i) && i < specials.Count ? specials[i] : null;

    /// <summary>
    /// The template that makes an item: a special item from 1000 up, below it the primitive named by
    /// the item table. An id the table does not know is logged and gives null.
    /// </summary>
    public PrefabTemplate? GetPrimitive(int id)
    {
        if (id >= GameConsts.specialStartIndex) return GetSpecial(id);
        if (GameConsts.gamePropData.Count == 0) LoadItemTable();
        // The catalogue outlives a world, the templates' registrations do not: a fresh world registers them again.
        ItemTemplates.RegisterInCurrentWorld();
        if (!GameConsts.gamePropData.TryGetValue(id, out var row))
        {
            EngineLog.Error($"item {id} is not in the item table");
            return null;
        }
        return ResManager.Instance.LoadRes<PrefabTemplate>(ItemTemplates.PrefabRoot + row.prefabName);
    }

    /// <summary>A new scene object of an item under a parent, or null when no template makes the id.</summary>
    public GameObject? CreateItem(int id, Transform? parent = null) => GetPrimitive(id)?.Instantiate(parent);

    /// <summary>The picker icon of an item, or null when the item table or the atlas lacks it.</summary>
    public Sprite? GetItemIcon(int id)
    {
        if (GameConsts.gamePropData.Count == 0) LoadItemTable();
        return GameConsts.gamePropData.TryGetValue(id, out var row) ? primitiveAtlas.GetSprite(row.iconName) : null;
    }

    public int SkyboxNum() => skyTextures.Size();

    /// <summary>Empties the item catalogue and fills it from the item table.</summary>
    public static void LoadItemTable()
    {
        ItemTemplates.Register();
        GameConsts.FillCatalogue(ResManager.Instance.LoadJsonRes<List<GamePropData>>(ItemTablePath));
    }
}
