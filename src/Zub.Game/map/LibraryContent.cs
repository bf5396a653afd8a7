/*
 * Holds the fixed colour, material, ground and sky tables of the game and turns them into the
 * textures, materials and item lists that a LibraryController offers. CreateLibrary makes the
 * controller on a switched-off object and calls Populate, which wraps the palettes directly and
 * reads the texture properties for the rest. Those properties draw their pictures on first read,
 * under one shared lock, and keep them in static fields, so controllers made later get the same
 * textures but new Material objects. The position of a row in the material, ground and sky tables
 * is its id, so inserting or reordering rows changes what existing ids show.
 */
using Zub.Engine;
using static Zub.Game.ProceduralArt;

namespace Zub.Game;

/// <summary>
/// The authored contents of the libraries: palettes, the material and ground tables, skies. All
/// pictures are drawn by <see cref="ProceduralArt"/>; nothing is read from disk.
/// </summary>
public static class LibraryContent
{
    /// <summary>
    /// Splits 0xRRGGBB by shifting each channel into the low byte and letting the cast drop the
    /// rest: 0xFF7A45 gives 255, 122, 69. Bits above the lowest 24 are ignored, so an alpha cannot
    /// be written here; the transparency of a material is the separate alpha of its Surface.
    /// </summary>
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

    /// <summary>
    /// Populate hands these to lightColor in this order, apart from the directional light's own
    /// table below; adding at the end leaves the positions of existing entries unchanged.
    /// </summary>
    public static readonly Color[] LightColors =
    {
        Hex(0xFFFFFF), Hex(0xFFF1C9), Hex(0xFFD27F), Hex(0xFF9F6B), Hex(0xFF6B6B), Hex(0xFF8AD8),
        Hex(0xB58CFF), Hex(0x7FA8FF), Hex(0x7FE3FF), Hex(0x8CFFB0),
    };

    /// <summary>
    /// Source of dirLightColor, with its own length and order, so a position in LightColors does
    /// not name the same colour here.
    /// </summary>
    public static readonly Color[] DirLightColors =
    {
        Hex(0xFFFFFF), Hex(0xFFF4D6), Hex(0xFFE0A8), Hex(0xFFC38A), Hex(0xD6E4FF), Hex(0xA8C0FF),
        Hex(0x8A9BD6), Hex(0xFFB3C6),
    };

    /// <summary>
    /// Each row is one set of three colours that belong together; Populate passes the rows on
    /// whole, as the gradients library.
    /// </summary>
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

    /// <summary>The prop materials by material id (0 is plain, the default of new primitives).</summary>
    public static readonly Surface[] Materials =
    {
        new(Pattern.Plain, Hex(0xFFFFFF), Hex(0xE8E8E8)),
        new(Pattern.Plain, Hex(0xFFFFFF), Hex(0xFFFFFF), 0.45f, 0.9f),            // glass
        new(Pattern.Bricks, Hex(0xC0603F), Hex(0xE8E0D0)),
        new(Pattern.Planks, Hex(0xB07A45), Hex(0x5A3A1E)),
        new(Pattern.Tiles, Hex(0xF0F0F0), Hex(0x8A8A8A), 1f, 0.6f),
        new(Pattern.Noise, Hex(0x8A8A8A), Hex(0xBDBDBD)),                          // stone
        new(Pattern.Checker, Hex(0xFFFFFF), Hex(0x303030)),
        new(Pattern.Stripes, Hex(0xFFD23F), Hex(0x303030)),
        new(Pattern.Marble, Hex(0xF2F2F2), Hex(0xA0A0A8), 1f, 0.8f),
        new(Pattern.Plain, Hex(0xD0D4DA), Hex(0xB8BCC4), 1f, 0.8f, 1f),          // metal
        new(Pattern.Grid, Hex(0x20252E), Hex(0x4FC3F7)),
        new(Pattern.Waves, Hex(0x2D7DD2), Hex(0x9AD1FF), 0.8f, 0.9f),             // water
        new(Pattern.Dots, Hex(0xFFE0E8), Hex(0xFF6F91)),
        new(Pattern.Diamonds, Hex(0x3A3A4A), Hex(0xC9B037)),
        new(Pattern.Noise, Hex(0x5E8C31), Hex(0x86B049)),                          // grass
        new(Pattern.Noise, Hex(0xE6D3A3), Hex(0xC9B27C)),                          // sand
        new(Pattern.Planks, Hex(0xD9B48F), Hex(0x8C6A4A)),
        new(Pattern.Bricks, Hex(0x8A8F96), Hex(0x4A4E54)),
        new(Pattern.Tiles, Hex(0x2E5E8C), Hex(0xDDE8F0)),
        new(Pattern.Checker, Hex(0xF25C54), Hex(0xF7B267)),
        new(Pattern.Marble, Hex(0x1E1E24), Hex(0x6A6A78), 1f, 0.9f),
        new(Pattern.Stripes, Hex(0xFFFFFF), Hex(0xE63946)),
        new(Pattern.Waves, Hex(0x9B5DE5), Hex(0xF15BB5)),
        new(Pattern.Grid, Hex(0xFFFFFF), Hex(0x9E9E9E), 0.6f, 0.5f),
    };

    /// <summary>The ground materials by ground id.</summary>
    public static readonly Surface[] Grounds =
    {
        new(Pattern.Noise, Hex(0x5E8C31), Hex(0x86B049)),   // 0 grass
        new(Pattern.Noise, Hex(0xE6D3A3), Hex(0xC9B27C)),   // 1 sand
        new(Pattern.Noise, Hex(0x7A7A7A), Hex(0x9A9A9A)),   // 2 stone
        new(Pattern.Tiles, Hex(0xF0F0F0), Hex(0x8A8A8A)),   // 3 tiles
        new(Pattern.Noise, Hex(0xF5F9FF), Hex(0xDDE7F0)),   // 4 snow
        new(Pattern.Planks, Hex(0xB07A45), Hex(0x5A3A1E)),  // 5 wood
        new(Pattern.Bricks, Hex(0xC0603F), Hex(0xE8E0D0)),  // 6 bricks
        new(Pattern.Waves, Hex(0x2D7DD2), Hex(0x9AD1FF)),   // 7 water
        new(Pattern.Checker, Hex(0xFFFFFF), Hex(0x303030)), // 8 checker
        new(Pattern.Noise, Hex(0x6B4A2B), Hex(0x8C6A45)),   // 9 soil
        new(Pattern.Grid, Hex(0x20252E), Hex(0x4FC3F7)),    // 10 grid
        new(Pattern.Marble, Hex(0xF2F2F2), Hex(0xA0A0A8)),  // 11 marble
        new(Pattern.Noise, Hex(0x3A3A3F), Hex(0x505058)),   // 12 asphalt
        new(Pattern.Diamonds, Hex(0x3A3A4A), Hex(0xC9B037)),// 13
        new(Pattern.Noise, Hex(0x4C7A2A), Hex(0x6E9E3A)),   // 14 meadow
        new(Pattern.Tiles, Hex(0x2E5E8C), Hex(0xDDE8F0)),   // 15
        new(Pattern.Dots, Hex(0xFFE0E8), Hex(0xFF6F91)),    // 16
        new(Pattern.Stripes, Hex(0xFFD23F), Hex(0x303030)), // 17
        new(Pattern.Plain, Hex(0xC8C8C8), Hex(0xB0B0B0)),   // 18 concrete
        new(Pattern.Marble, Hex(0x1E1E24), Hex(0x6A6A78)),  // 19
        new(Pattern.Waves, Hex(0x9B5DE5), Hex(0xF15BB5)),   // 20
    };

    /// <summary>Picture of each material button and ground button, by sprite index (ground sprites reach 24).</summary>
    public static Surface MatSprite(int index)
    {
        // The 24 materials answer indexes 0 to 23. Past them, 24 gives Grounds[20], and higher
        // values wrap around the 21 grounds, so 25 gives 25 % 21 = 4, snow. The index must not be
        // negative: it would pass this test and throw in the array access.
        if (index < Materials.Length) return Materials[index];
        // Sprite indices past the material table belong to the ground picker (ground ids 19 and 20).
        return index switch { 24 => Grounds[20], 23 => Grounds[19], _ => Grounds[index % Grounds.Length] };
    }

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

    /// <summary>
    /// Makes a square texture from ready pixel bytes. The size must be the edge length the bytes
    /// were drawn for; the callers here pass TextureSize.
    /// </summary>
    public static Texture2D Texture(byte[] rgba, int size, string name)
    {
        var t = new Texture2D(size, size) { name = name };
        t.LoadRawTextureData(rgba);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Only the pattern, the two colours and the seed reach the pixels. Alpha, smoothness and
    /// metallic are left out and travel through MaterialData instead, so changing them does not
    /// alter the picture. The call needs the ProceduralArt prefix because plain Surface means the
    /// record struct in this class.
    /// </summary>
    public static Texture2D SurfaceTexture(Surface s, int seed, string name) => Texture(ProceduralArt.Surface(s.pattern, s.a, s.b, seed), TextureSize, name);

    /// <summary>
    /// One lock guards the three caches below, so two threads reading a property for the first time
    /// cannot both draw its textures; the second waits and gets the finished array.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Null until the first read. The array is assigned only once complete, so if drawing throws,
    /// the field stays null and the next read tries again.
    /// </summary>
    private static Texture2D[]? materialTextures;
    private static Texture2D[]? groundTextures;
    private static SkyboxSprite[]? skyboxes;

    /// <summary>Material table textures, by material id (made once per run).</summary>
    public static IReadOnlyList<Texture2D> MaterialTextures
    {
        // The seed is 100 plus the id, so material 2 is drawn with 102. Grounds start at 200 and
        // skies at 300, which keeps the seeds of the tables apart as long as each has at most 100
        // rows.
        get { lock (Gate) return materialTextures ??= Materials.Select((m, i) => SurfaceTexture(m, 100 + i, "mat_" + i)).ToArray(); }
    }

    /// <summary>Ground textures, by ground id (made once per run).</summary>
    public static IReadOnlyList<Texture2D> GroundTextures
    {
        get { lock (Gate) return groundTextures ??= Grounds.Select((g, i) => SurfaceTexture(g, 200 + i, "ground_" + i)).ToArray(); }
    }

    /// <summary>Skybox faces, by skybox id (made once per run).</summary>
    public static IReadOnlyList<SkyboxSprite> Skyboxes
    {
        get
        {
            lock (Gate)
            {
                // The lambda runs to the end inside the lock because ToArray forces it here; a
                // lazy sequence would draw later, outside the lock, and again on each enumeration.
                return skyboxes ??= Skies.Select((s, i) =>
                {
                    // The third argument selects the face: 1 for up, -1 for down, 0 for a side.
                    // Each has its own seed range, so sky 2 uses 302, 402 and 502.
                    var top = Texture(SkyFace(s.zenith, s.horizon, 1, 300 + i), TextureSize, $"sky_{i}_up");
                    var bottom = Texture(SkyFace(s.zenith, s.horizon, -1, 400 + i), TextureSize, $"sky_{i}_down");
                    var side = Texture(SkyFace(s.zenith, s.horizon, 0, 500 + i), TextureSize, $"sky_{i}_side");
                    // The four sides share one texture, so a sky needs three pictures instead of
                    // six, and a change to one side's texture shows on all four.
                    return new SkyboxSprite { up = top, down = bottom, left = side, right = side, front = side, back = side };
                }).ToArray();
            }
        }
    }

    /// <summary>Fills every library of a library controller that is not yet created.</summary>
    public static void Populate(LibraryController lc)
    {
        // The legacy palette goes to colors and the current one to newColors. They differ from
        // entry 1 on, so exchanging them would recolour maps that store a colour number.
        lc.colors = new ColorLibrary(Colors);
        lc.newColors = new ColorLibrary(NewColors);
        lc.lightColor = new ColorLibrary(LightColors);
        lc.dirLightColor = new ColorLibrary(DirLightColors);
        lc.gradients = new TripleColorLibrary(Gradients);

        // These two are the base materials, opaque first and transparent second; gpuMaterials
        // below repeats that order, so one index means the same kind in both libraries.
        var opaque = new Material(Shader.Lit) { name = "PrimitiveOpaque" };
        var transparent = new Material(Shader.Find("Transparent")) { name = "PrimitiveTransparent" };
        lc.materials = new MaterialLibrary(new[] { opaque, transparent });
        // Copies of the pair above under their own names, so settings changed on the instanced
        // materials need not touch the plain ones.
        lc.gpuMaterials = new MaterialLibrary(new[] { new Material(opaque) { name = "PrimitiveOpaqueInstanced" }, new Material(transparent) { name = "PrimitiveTransparentInstanced" } });

        // Read once into a local, so the lambda below does not take the lock for every row.
        // Texture i was made from Materials[i], which is why both can be indexed alike.
        var texes = MaterialTextures;
        lc.matDatas = new MatDataLibrary(Materials.Select((m, i) => new MaterialData
        {
            texture = texes[i], alpha = m.alpha, smoothness = m.smoothness, metallic = m.metallic,
        }));
        var grounds = GroundTextures;
        // A new material per ground on each call, around the shared texture. The scale of 20
        // repeats the picture twenty times along each axis instead of stretching it once over the
        // ground.
        lc.groundMaterials = new MaterialLibrary(grounds.Select((t, i) => new Material(Shader.Lit) { name = "Ground_" + i, mainTexture = t, mainTextureScale = new System.Numerics.Vector2(20, 20) }));
        lc.skyTextures = new SkyTextureLibrary(Skyboxes);

        lc.modelLibrary = new PanelLibrary();
        // Special items are added before the models, while the id and name list below is built
        // from ModelIds alone.
        foreach (var (name, t) in ItemTemplates.Specials) lc.modelLibrary.AddItem(name, t);
        foreach (var (name, t) in ItemTemplates.Models) lc.modelLibrary.AddItem(name, t);
        lc.sceneIdNameAsset = new SceneIdNameAsset { idNameList = ItemTemplates.ModelIds.Select(m => new IdNameItem(m.id, m.name)).ToList() };
        ItemTemplates.Register();
    }

    /// <summary>Makes the scene's library object: filled first, then switched on, so it starts with its contents.</summary>
    public static LibraryController CreateLibrary(Transform? parent = null)
    {
        var go = new GameObject("LibraryController", parent);
        // Has to come before AddComponent, so the controller cannot start while its libraries are
        // unset. If Populate throws, the object is left in the scene switched off.
        go.SetActive(false);
        var lc = go.AddComponent<LibraryController>();
        Populate(lc);
        go.SetActive(true);
        return lc;
    }
}
