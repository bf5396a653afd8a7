using Zub.Engine;
using static Zub.Game.ProceduralArt;

namespace Zub.Game;

/// <summary>
/// The authored contents of the libraries: palettes, the material and ground tables, skies. All
/// pictures are drawn by <see cref="ProceduralArt"/>; nothing is read from disk.
/// </summary>
public static class LibraryContent
{
    private static Color Hex(uint v) => Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);

    /// <summary>The palette of the colour pickers and of new primitives (entry 0 is the default).</summary>
    public static readonly Color[] NewColors =
    {
        Hex(0xFFFFFF), Hex(0xD9D9D9), Hex(0x9E9E9E), Hex(0x5C5C5C), Hex(0x262626), Hex(0xFF4D4F),
        Hex(0xFF7A45), Hex(0xFFA940), Hex(0xFFD666), Hex(0xFFF566), Hex(0xBAE637), Hex(0x73D13D),
        Hex(0x36CFC9), Hex(0x40A9FF), Hex(0x597EF7), Hex(0x9254DE), Hex(0xF759AB), Hex(0xFFADD2),
        Hex(0xFFD8BF), Hex(0xD4B106), Hex(0x8C6239), Hex(0x5B8C00), Hex(0x006D75), Hex(0x10239E),
    };

    /// <summary>The older palette that legacy maps index by colour number.</summary>
    public static readonly Color[] Colors =
    {
        Hex(0xFFFFFF), Hex(0x000000), Hex(0xFF0000), Hex(0x00FF00), Hex(0x0000FF), Hex(0xFFFF00),
        Hex(0xFF00FF), Hex(0x00FFFF), Hex(0x808080), Hex(0xC0C0C0), Hex(0x800000), Hex(0x008000),
        Hex(0x000080), Hex(0x808000), Hex(0x800080), Hex(0x008080), Hex(0xFFA500), Hex(0xFFC0CB),
        Hex(0xA52A2A), Hex(0xF5DEB3), Hex(0x4B0082), Hex(0x2E8B57), Hex(0xD2691E), Hex(0x87CEEB),
    };

    public static readonly Color[] LightColors =
    {
        Hex(0xFFFFFF), Hex(0xFFF1C9), Hex(0xFFD27F), Hex(0xFF9F6B), Hex(0xFF6B6B), Hex(0xFF8AD8),
        Hex(0xB58CFF), Hex(0x7FA8FF), Hex(0x7FE3FF), Hex(0x8CFFB0),
    };

    public static readonly Color[] DirLightColors =
    {
        Hex(0xFFFFFF), Hex(0xFFF4D6), Hex(0xFFE0A8), Hex(0xFFC38A), Hex(0xD6E4FF), Hex(0xA8C0FF),
        Hex(0x8A9BD6), Hex(0xFFB3C6),
    };

    public static readonly TripleColor[] Gradients =
    {
        new(Hex(0xBFD9FF), Hex(0xD9D4C8), Hex(0x6B6258)),
        new(Hex(0xFFD6A8), Hex(0xE8B48C), Hex(0x6B4A3A)),
        new(Hex(0x35427A), Hex(0x4A4A6B), Hex(0x1F1F2E)),
        new(Hex(0xA8F0E0), Hex(0xC8E8C0), Hex(0x4A6B48)),
        new(Hex(0xF0C8F0), Hex(0xD8B8E0), Hex(0x5A4868)),
        new(Hex(0xFFFFFF), Hex(0xE0E0E0), Hex(0x808080)),
        new(Hex(0xFFB07A), Hex(0xA86A78), Hex(0x3A2A40)),
        new(Hex(0x9AC8FF), Hex(0x8AB0D8), Hex(0x2A3A58)),
    };

    /// <summary>One entry of the material table: pattern, two colours, alpha, smoothness, metallic.</summary>
    public readonly record struct Surface(Pattern pattern, Color a, Color b, float alpha = 1f, float smoothness = 0.2f, float metallic = 0f);

    /// <summary>
    /// The prop materials by material id. Material 0 is plain, the default of new primitives. The
    /// ground picker shows the material icons too (by sprite index), so the ids it uses hold surfaces
    /// that make good ground; the transparent ones sit at ids no ground uses.
    /// </summary>
    public static readonly Surface[] Materials =
    {
        new(Pattern.Plain, Hex(0xFFFFFF), Hex(0xE8E8E8)),                          // 0 plain
        new(Pattern.Noise, Hex(0xE6D3A3), Hex(0xC9B27C)),                          // 1 sand
        new(Pattern.Bricks, Hex(0xC0603F), Hex(0xE8E0D0)),                         // 2 bricks
        new(Pattern.Planks, Hex(0xB07A45), Hex(0x5A3A1E)),                         // 3 wood
        new(Pattern.Tiles, Hex(0xF0F0F0), Hex(0x8A8A8A), 1f, 0.6f),                // 4 tiles
        new(Pattern.Noise, Hex(0x8A8A8A), Hex(0xBDBDBD)),                          // 5 stone
        new(Pattern.Checker, Hex(0xFFFFFF), Hex(0x303030)),                        // 6 checker
        new(Pattern.Stripes, Hex(0xFFD23F), Hex(0x303030)),                        // 7 hazard stripes
        new(Pattern.Noise, Hex(0x5E8C31), Hex(0x86B049)),                          // 8 grass, the default ground
        new(Pattern.Plain, Hex(0xD0D4DA), Hex(0xB8BCC4), 1f, 0.8f, 1f),          // 9 metal
        new(Pattern.Grid, Hex(0x20252E), Hex(0x4FC3F7)),                           // 10 neon grid
        new(Pattern.Marble, Hex(0xF2F2F2), Hex(0xA0A0A8), 1f, 0.8f),               // 11 marble
        new(Pattern.Noise, Hex(0x3A3A3F), Hex(0x505058)),                          // 12 asphalt
        new(Pattern.Waves, Hex(0x2D7DD2), Hex(0x9AD1FF), 0.8f, 0.9f),              // 13 water
        new(Pattern.Dots, Hex(0xFFE0E8), Hex(0xFF6F91)),                           // 14 dots
        new(Pattern.Diamonds, Hex(0x3A3A4A), Hex(0xC9B037)),                       // 15 diamonds
        new(Pattern.Grid, Hex(0xFFFFFF), Hex(0x9E9E9E), 0.6f, 0.5f),               // 16 frosted
        new(Pattern.Noise, Hex(0xF5F9FF), Hex(0xDDE7F0)),                          // 17 snow
        new(Pattern.Noise, Hex(0x6B4A2B), Hex(0x8C6A45)),                          // 18 soil
        new(Pattern.Noise, Hex(0x4C7A2A), Hex(0x6E9E3A)),                          // 19 meadow
        new(Pattern.Planks, Hex(0xD9B48F), Hex(0x8C6A4A)),                         // 20 light wood
        new(Pattern.Tiles, Hex(0x2E5E8C), Hex(0xDDE8F0)),                          // 21 pool tiles
        new(Pattern.Plain, Hex(0xFFFFFF), Hex(0xFFFFFF), 0.45f, 0.9f),             // 22 glass
        new(Pattern.Bricks, Hex(0x8A8F96), Hex(0x4A4E54)),                         // 23 grey bricks
    };

    /// <summary>The picker icon surfaces past the material table (ground only).</summary>
    public static readonly Surface[] ExtraSpriteSurfaces =
    {
        new(Pattern.Marble, Hex(0x1E1E24), Hex(0x6A6A78), 1f, 0.9f),             // 24 dark marble
    };

    /// <summary>Number of material and ground picker icons.</summary>
    public static int MatSpriteCount => Materials.Length + ExtraSpriteSurfaces.Length;

    /// <summary>The surface of a material or ground icon by sprite index.</summary>
    public static Surface SpriteSurface(int index) => index < Materials.Length ? Materials[index] : ExtraSpriteSurfaces[index - Materials.Length];

    /// <summary>Zenith and horizon colours of each skybox id (0 is the legacy default sky).</summary>
    public static readonly (Color zenith, Color horizon)[] Skies =
    {
        (Hex(0x4F8FDB), Hex(0xCFE6FF)),
        (Hex(0x2B65C4), Hex(0xA8D4FF)),
        (Hex(0x5BA3F5), Hex(0xE2F1FF)), // 2, the default
        (Hex(0xF57C4F), Hex(0xFFD8A8)),
        (Hex(0x0B1030), Hex(0x2E3A6B)),
        (Hex(0x7A4FA8), Hex(0xF0B8D8)),
        (Hex(0x6B7480), Hex(0xC8CDD4)),
        (Hex(0x1E6B5A), Hex(0xA8F0D0)),
        (Hex(0x000000), Hex(0x1A1A2E)),
        (Hex(0xFFB35C), Hex(0xFFF0C8)),
        (Hex(0x9AD1FF), Hex(0xFFFFFF)),
    };

    public static Texture2D Texture(byte[] rgba, int size, string name)
    {
        var t = new Texture2D(size, size) { name = name };
        t.LoadRawTextureData(rgba);
        t.Apply();
        return t;
    }

    public static Texture2D SurfaceTexture(Surface s, int seed, string name) => Texture(ProceduralArt.Surface(s.pattern, s.a, s.b, seed), TextureSize, name);

    private static readonly object Gate = new();
    private static Texture2D[]? materialTextures;
    private static Texture2D[]? groundTextures;
    private static SkyboxSprite[]? skyboxes;

    /// <summary>Material table textures, by material id (made once per run).</summary>
    public static IReadOnlyList<Texture2D> MaterialTextures
    {
        get { lock (Gate) return materialTextures ??= Enumerable.Range(0, MatSpriteCount).Select(i => SurfaceTexture(SpriteSurface(i), 100 + i, "mat_" + i)).ToArray(); }
    }

    /// <summary>Ground textures, by ground id: the texture of the ground's picker icon (made once per run).</summary>
    public static IReadOnlyList<Texture2D> GroundTextures
    {
        get
        {
            lock (Gate)
            {
                if (groundTextures != null) return groundTextures;
                int count = GameConfig.groundSpriteDict.Keys.Max() + 1;
                var mats = materialTextures ??= Enumerable.Range(0, MatSpriteCount).Select(i => SurfaceTexture(SpriteSurface(i), 100 + i, "mat_" + i)).ToArray();
                return groundTextures = Enumerable.Range(0, count)
                    .Select(g => mats[GameConfig.groundSpriteDict.TryGetValue(g, out int sprite) ? sprite : 0]).ToArray();
            }
        }
    }

    /// <summary>Skybox faces, by skybox id (made once per run).</summary>
    public static IReadOnlyList<SkyboxSprite> Skyboxes
    {
        get
        {
            lock (Gate)
            {
                return skyboxes ??= Skies.Select((s, i) =>
                {
                    var top = Texture(SkyFace(s.zenith, s.horizon, 1, 300 + i), TextureSize, $"sky_{i}_up");
                    var bottom = Texture(SkyFace(s.zenith, s.horizon, -1, 400 + i), TextureSize, $"sky_{i}_down");
                    var side = Texture(SkyFace(s.zenith, s.horizon, 0, 500 + i), TextureSize, $"sky_{i}_side");
                    return new SkyboxSprite { up = top, down = bottom, left = side, right = side, front = side, back = side };
                }).ToArray();
            }
        }
    }

    /// <summary>Fills every library of a library controller that is not yet created.</summary>
    public static void Populate(LibraryController lc)
    {
        lc.colors = new ColorLibrary(Colors);
        lc.newColors = new ColorLibrary(NewColors);
        lc.lightColor = new ColorLibrary(LightColors);
        lc.dirLightColor = new ColorLibrary(DirLightColors);
        lc.gradients = new TripleColorLibrary(Gradients);

        var opaque = new Material(Shader.Lit) { name = "PrimitiveOpaque" };
        var transparent = new Material(Shader.Find("Transparent")) { name = "PrimitiveTransparent" };
        lc.materials = new MaterialLibrary(new[] { opaque, transparent });
        lc.gpuMaterials = new MaterialLibrary(new[] { new Material(opaque) { name = "PrimitiveOpaqueInstanced" }, new Material(transparent) { name = "PrimitiveTransparentInstanced" } });

        // Pictures are drawn when a library is first read, not here: a map uses few of them.
        lc.matDatas = new MatDataLibrary(Materials.Select((m, i) => new MaterialData
        {
            texture = MaterialTextures[i], alpha = m.alpha, smoothness = m.smoothness, metallic = m.metallic,
        }));
        lc.groundMaterials = new MaterialLibrary(Later(() => GroundTextures.Select((t, i) => new Material(Shader.Lit) { name = "Ground_" + i, mainTexture = t, mainTextureScale = new System.Numerics.Vector2(20, 20) })));
        lc.skyTextures = new SkyTextureLibrary(Later(() => Skyboxes));

        lc.matSprites = new SpriteLibrary(Enumerable.Range(0, MatSpriteCount).Select(i => SwatchSprite(MaterialTextures[i], "mat_" + i)));
        lc.skySprites = new SpriteLibrary(GameConfig.skyboxIds.Select(id => SkySprite(id)));
        lc.SetPrimitiveAtlas(ItemIconAtlas);
        lc.spriteAtlas = new SpriteAtlasLibrary(Later(() => new[] { new SpriteAtlasData(MusicBoardAtlasName, MusicBoardAtlas()) }));
        lc.stepAudioLibrary = GameSounds.Current.StepLibrary();
        lc.mbAudioLibrary = GameSounds.Current.MusicBoardLibrary();

        lc.modelLibrary = new PanelLibrary();
        foreach (var (name, t) in ItemTemplates.Specials) lc.modelLibrary.AddItem(name, t);
        foreach (var (name, t) in ItemTemplates.Models) lc.modelLibrary.AddItem(name, t);
        lc.sceneIdNameAsset = new SceneIdNameAsset { idNameList = ItemTemplates.ModelIds.Select(m => new IdNameItem(m.id, m.name)).ToList() };
        ItemTemplates.Register();
        PropLooks.Register();
        PropBehaviours.Register();
    }

    /// <summary>A sequence made by <paramref name="make"/> when first enumerated.</summary>
    private static IEnumerable<T> Later<T>(Func<IEnumerable<T>> make)
    {
        foreach (var item in make()) yield return item;
    }

    /// <summary>Makes the scene's library object: filled first, then switched on, so it starts with its contents.</summary>
    public static LibraryController CreateLibrary(Transform? parent = null)
    {
        var go = new GameObject("LibraryController", parent);
        go.SetActive(false);
        var lc = go.AddComponent<LibraryController>();
        Populate(lc);
        go.SetActive(true);
        return lc;
    }

    public const string MusicBoardAtlasName = "MusicBoard";

    /// <summary>Number of music board sounds with a picture in the music board atlas.</summary>
    public const int MusicBoardSounds = 36;

    private static readonly Color IconSlate = Hex(0x3C4658);

    /// <summary>The picture of each icon name of the item table: glyph, background, glyph colour.</summary>
    public static readonly IReadOnlyDictionary<string, (Glyph glyph, Color background, Color foreground)> ItemIcons =
        new Dictionary<string, (Glyph, Color, Color)>
        {
            ["icon_spawnpoint"] = (Glyph.Person, Hex(0x3FA34D), Color.white),
            ["icon_flypermission"] = (Glyph.Wing, Hex(0x4A90D9), Color.white),
            ["icon_skybox"] = (Glyph.Sun, Hex(0x5BA3F5), Hex(0xFFF3B0)),
            ["icon_ground"] = (Glyph.Square, Hex(0x6B8E23), Hex(0xA8D08D)),
            ["icon_dirlight"] = (Glyph.Sun, Hex(0xF2A93B), Color.white),
            ["icon_pointlight"] = (Glyph.Bulb, Hex(0xE0A030), Color.white),
            ["icon_spotlight"] = (Glyph.Spot, Hex(0xD08A20), Color.white),
            ["icon_bgmusic"] = (Glyph.Note, Hex(0x9B59B6), Color.white),
            ["icon_ambient"] = (Glyph.Wave, Hex(0x16A085), Color.white),
            ["icon_musicboard"] = (Glyph.Bars, Hex(0x8E44AD), Color.white),
            ["icon_3dtext"] = (Glyph.Letter, Hex(0x34495E), Color.white),
            ["icon_tts"] = (Glyph.Capsule, Hex(0x27AE60), Color.white),
            ["icon_like"] = (Glyph.Heart, Hex(0xE74C6C), Color.white),
            ["icon_attention"] = (Glyph.Plus, Hex(0xF39C12), Color.white),
            ["icon_switch"] = (Glyph.Cross, Hex(0xC0392B), Color.white),
            ["icon_magneticboard"] = (Glyph.Board, Hex(0x2E6FD8), Color.white),
            ["icon_trapbox"] = (Glyph.Skull, Hex(0x7B241C), Color.white),
            ["icon_collectstar"] = (Glyph.Star, Hex(0xF1C40F), Color.white),
            ["icon_portalprimitive"] = (Glyph.Ring, Hex(0x7D3CFF), Color.white),
            ["icon_portalbutton"] = (Glyph.Circle, Hex(0x1FA2D6), Color.white),
            ["icon_portalpoint"] = (Glyph.Arrow, Hex(0x1FA2D6), Color.white),
            ["prim_cube"] = (Glyph.Square, IconSlate, Color.white),
            ["prim_sphere"] = (Glyph.Circle, IconSlate, Color.white),
            ["prim_cylinder"] = (Glyph.Bars, IconSlate, Color.white),
            ["prim_cone"] = (Glyph.Triangle, IconSlate, Color.white),
            ["prim_pyramid"] = (Glyph.Triangle, IconSlate, Hex(0xFFD666)),
            ["prim_capsule"] = (Glyph.Capsule, IconSlate, Color.white),
            ["prim_torus"] = (Glyph.Ring, IconSlate, Color.white),
            ["prim_prism"] = (Glyph.Triangle, IconSlate, Hex(0x9AD1FF)),
            ["prim_wedge"] = (Glyph.Wing, IconSlate, Color.white),
            ["prim_hemisphere"] = (Glyph.Half, IconSlate, Color.white),
            ["prim_tube"] = (Glyph.Ring, IconSlate, Hex(0x9AD1FF)),
            ["prim_stairs"] = (Glyph.Stairs, IconSlate, Color.white),
            ["prim_hexprism"] = (Glyph.Hexagon, IconSlate, Color.white),
            ["prim_plate"] = (Glyph.Board, IconSlate, Color.white),
            ["prim_wall"] = (Glyph.Square, IconSlate, Hex(0xBFC5D0)),
            ["prim_bar"] = (Glyph.Line, IconSlate, Color.white),
        };

    private static Sprite MakeSprite(byte[] rgba, int size, string name) => new(new UITexture(size, size, rgba), null, default, name);

    private static Sprite SwatchSprite(Texture2D texture, string name) =>
        MakeSprite(Swatch(texture.GetRawTextureData(), texture.width), IconSize, name);

    private static Sprite SkySprite(int skyboxId)
    {
        var (zenith, horizon) = Skies[Math.Clamp(skyboxId, 0, Skies.Length - 1)];
        var face = SkyFace(zenith, horizon, 0, 600 + skyboxId, IconSize);
        return MakeSprite(Swatch(face, IconSize), IconSize, "sky_" + skyboxId);
    }

    /// <summary>The item picker icons, one per icon name.</summary>
    public static SpriteAtlas ItemIconAtlas()
    {
        var atlas = new SpriteAtlas();
        foreach (var (name, (glyph, bg, fg)) in ItemIcons) atlas.Add(MakeSprite(Icon(glyph, bg, fg), IconSize, name));
        return atlas;
    }

    /// <summary>The music board panel's pictures: a note per sound ("musicboard_" + id) and the three pads ("brick_" + n).</summary>
    public static SpriteAtlas MusicBoardAtlas()
    {
        var atlas = new SpriteAtlas();
        for (int s = 1; s <= MusicBoardSounds; s++)
        {
            float hue = (s - 1) % 12 / 12f;
            atlas.Add(MakeSprite(Icon(Glyph.Note, Color.clear, Hsv(hue, 0.25f + 0.25f * ((s - 1) / 12), 1f)), IconSize, "musicboard_" + s));
        }
        for (int n = 1; n <= 3; n++)
            atlas.Add(MakeSprite(Icon(Glyph.Bars, Hsv(n / 3f, 0.5f, 0.8f), Color.white), IconSize, "brick_" + n));
        return atlas;
    }

    private static Color Hsv(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color((1 - s + s * r) * v, (1 - s + s * g) * v, (1 - s + s * b) * v);
    }
}
