/*
 * Walks the id lists behind the pickers and checks that each id leads to a usable object, picture
 * or texture in the library. The constructor resets the world, creates the library and loads the
 * item table, in that order, and xUnit repeats it for each test case. Two helpers carry most
 * checks: AssertDraws for built objects and AssertPicture for sprites. The remaining tests cover
 * lookups outside the tables, the choice between plain and instanced materials, and duplicate
 * model ids.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Library;

/// <summary>Every id that a picker or table lists must make something that draws.</summary>
public sealed class LibraryCheckTests
{
    private readonly LibraryController lib;

    public LibraryCheckTests()
    {
        World.Reset();
        lib = LibraryContent.CreateLibrary();
        LibraryController.LoadItemTable();
    }

    // Items of the map editor's picker that select a scene object or open a panel instead of creating a copy.
    private static readonly HashSet<int> PanelOnly = new() { 1000, 1001, 1002, 1003, 1004, 1007, 1022, 1025, 1026 };

    /// <summary>
    /// Passing true includes inactive children, so a hidden part must have a mesh and a material
    /// too. Three triangle indices make one triangle, the least a renderer needs to pass.
    /// </summary>
    private static void AssertDraws(GameObject go, string what)
    {
        var renderers = go.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(renderers.Length > 0, $"{what} has no renderer");
        foreach (var r in renderers)
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            Assert.True(mesh != null && mesh.triangles.Length >= 3, $"{what}: a renderer without triangles");
            Assert.NotNull(r.sharedMaterial);
        }
    }

    [Fact]
    public void Every_picker_item_has_a_table_row_and_every_creatable_one_builds_something_that_draws()
    {
        // The lists overlap and sameIndex adds ids that share a button with another item, so
        // Distinct keeps an id from being built twice.
        var listed = GameConsts.uiPrimitives.Concat(GameConsts.resItemIds).Concat(GameConsts.sameIndex.Keys).Distinct().ToList();
        foreach (int id in listed)
        {
            Assert.True(GameConsts.gamePropData.TryGetValue(id, out var row), $"item {id} has no row in the item table");
            Assert.False(string.IsNullOrEmpty(row!.iconName), $"item {id} has no icon");
            // The skip comes after the row and icon checks: an item that only opens a panel still
            // needs both, just no template.
            if (PanelOnly.Contains(id)) continue;
            var go = lib.CreateItem(id);
            Assert.True(go != null, $"item {id} has no template");
            AssertDraws(go!, $"item {id}");
        }
    }

    /// <summary>
    /// The pixels are read as four bytes each with alpha last, so indices 3, 7, 11 and so on are
    /// the alpha values. One value above zero is enough; a fully transparent picture counts as
    /// blank.
    /// </summary>
    private static void AssertPicture(Sprite? sprite, string what)
    {
        Assert.True(sprite?.texture is UITexture, $"{what} has no picture");
        var tex = (UITexture)sprite!.texture!;
        Assert.True(tex.width > 0 && tex.pixels.Where((_, i) => i % 4 == 3).Any(a => a > 0), $"{what} is blank");
    }

    [Fact]
    public void Every_picker_button_has_a_picture()
    {
        foreach (int id in GameConsts.uiPrimitives.Concat(GameConsts.resItemIds))
            AssertPicture(lib.GetItemIcon(id), $"item {id}");
        for (int i = 0; i < GameConfig.matConfig.Count; i++)
            AssertPicture(lib.matSprites.Get(GameConsts.GetMaterialId(i)), $"material button {i}");
        // Ground pictures live in the same sprite list as the materials, at an index of their own,
        // so the button goes through two tables: button to ground id, then ground id to sprite.
        // Ground id 20, for example, uses sprite 24.
        for (int i = 0; i < GameConfig.groundIds.Count; i++)
            AssertPicture(lib.matSprites.Get(GameConfig.groundSpriteDict[GameConsts.GetGroundId(i)]), $"ground button {i}");
        // Skybox sprites are looked up by button index and not by skybox id: button 9 stands for
        // id 10 but takes sprite 9.
        for (int i = 0; i < GameConfig.skyboxIds.Count; i++)
            AssertPicture(lib.skySprites.Get(i), $"skybox button {i}");
        var board = lib.spriteAtlas.GetValueByName("MusicBoard");
        Assert.NotNull(board);
        for (int s = 1; s <= LibraryContent.MusicBoardSounds; s++) AssertPicture(board!.GetSprite("musicboard_" + s), "music board sound " + s);
        for (int n = 1; n <= 3; n++) AssertPicture(board!.GetSprite("brick_" + n), "music board pad " + n);
    }

    /// <summary>
    /// Checks the target of each renumbering, so removing or renumbering a current item fails here
    /// if an old id still points to it.
    /// </summary>
    [Fact]
    public void Old_document_ids_map_to_items_that_draw()
    {
        foreach (var (old, current) in GameConsts.oldResDic)
        {
            var go = lib.CreateItem(current);
            Assert.True(go != null, $"old id {old} -> {current} makes nothing");
            AssertDraws(go!, $"old id {old}");
        }
    }

    [Fact]
    public void Every_special_template_and_ready_made_model_resolves_and_draws()
    {
        foreach (var (id, _) in LibraryController.specialIndex)
            AssertDraws(lib.GetSpecial(id)!.Instantiate(), $"special {id}");
        foreach (var row in lib.sceneIdNameAsset!.idNameList)
        {
            // CreateObject hands back a template, which has to be instantiated before its
            // renderers can be checked.
            var template = SceneTools.CreateObject(row.id);
            Assert.True(template != null, $"model {row.id} ({row.name}) is missing");
            AssertDraws(template!.Instantiate(), $"model {row.id}");
        }
        AssertDraws(ResManager.Instance.LoadRes<PrefabTemplate>("Prefabs/3DModel/nudemodel")!.Instantiate(), "mannequin");
    }

    [Fact]
    public void Every_material_ground_and_skybox_id_of_the_pickers_has_its_textures()
    {
        foreach (int id in GameConfig.matConfig)
        {
            var data = lib.matDatas.Get(id);
            Assert.True(data?.texture != null, $"material {id} has no texture");
            // Texture array layers share one size, so each material's width must match that of
            // material 0.
            Assert.Equal(data!.texture!.width, lib.matDatas.Get(0)!.texture!.width);
        }
        foreach (int id in GameConfig.groundIds)
            Assert.True(lib.groundMaterials.Get(id)?.mainTexture != null, $"ground {id} has no material");
        // Id 0 is added by hand because it has no picker button, yet its six-sided texture must
        // still be complete.
        foreach (int id in GameConfig.skyboxIds.Append(0))
        {
            var sky = lib.skyTextures.Get(id);
            Assert.True(sky != null && sky.Faces.All(f => f != null), $"skybox {id} lacks a face");
        }
        Assert.Equal(2, lib.GetPrimitvieMaterials().Size());
        // The instanced pair draws every material from one array, layer = material id.
        var array = Assert.IsType<Texture2DArray>(lib.gpuMaterials.Get(0)!.GetTexture(Material.MainTexName));
        Assert.Same(array, lib.gpuMaterials.Get(1)!.GetTexture(Material.MainTexName));
        Assert.Equal(lib.matDatas.Size(), array.depth);
        // Samples one pixel to show that layers follow material ids: layer 5 must hold the texture
        // of material 5. A shifted layer order would pass the depth check above.
        Assert.Equal(lib.matDatas.Get(5)!.texture!.GetPixel(3, 7), array.Layer(5).GetPixel(3, 7));
        Assert.True(lib.newColors.Size() > 0 && lib.lightColor.Size() > 0 && lib.dirLightColor.Size() > 0 && lib.gradients.Size() > 0);
    }

    /// <summary>
    /// Valid indices run from 0 to Size() - 1, so -1 and Size() are the nearest misses on either
    /// side. Colors come back as the default value and materials as null, without an exception.
    /// </summary>
    [Fact]
    public void Lookups_outside_the_tables_give_empty_values()
    {
        Assert.Null(lib.GetSpecial(1017));
        Assert.Null(lib.GetSpecial(1001));
        Assert.Equal("like", lib.GetPrimitive(1013)!.name);
        Assert.Equal(default, lib.newColors.Get(-1));
        Assert.Equal(default, lib.newColors.Get(lib.newColors.Size()));
        Assert.Null(lib.materials.Get(-1));
        Assert.Null(lib.materials.Get(lib.materials.Size()));
        // Capturing starts here, so the message expected below has to come from one of the two
        // lookups that follow.
        using var log = new LogCapture();
        Assert.Null(lib.GetPrimitive(999));
        Assert.Null(SceneTools.CreateObject(424242));
        Assert.Contains("未找到id对应的name", log.Lines);
    }

    /// <summary>
    /// Both conditions must hold: asking without support, or support without asking, leaves the
    /// plain materials in use.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Primitives_use_the_instanced_pair_only_when_asked_and_supported(bool asked, bool supported, bool instanced)
    {
        // The flag is static and outlives the test, so it is saved here and put back in the
        // finally block even when an assertion fails. Releasing the singletons there keeps this
        // controller's choice out of later tests.
        bool before = GameController.SupportsInstancing;
        try
        {
            GameController.SupportsInstancing = supported;
            var gc = new GameObject("GameController").AddComponent<GameController>();
            gc.OpenGPUInstancing(asked);
            Assert.Same(instanced ? lib.gpuMaterials : lib.materials, lib.GetPrimitvieMaterials());
            // Checks that a created item really takes the first material of the chosen pair, and
            // not only that the getter returns the right list.
            Assert.Same(lib.GetPrimitvieMaterials().Get(0), lib.CreateItem(12)!.GetComponent<MeshRenderer>()!.sharedMaterial);
        }
        finally
        {
            GameController.SupportsInstancing = before;
            ClassInstanceManager.Release();
        }
    }

    [Fact]
    public void A_model_id_listed_twice_resolves_to_the_first_entry()
    {
        // Inserting at index 0 puts this entry ahead of the 2001 already listed. A lookup that let
        // later entries overwrite earlier ones would return the other model and fail.
        lib.sceneIdNameAsset!.idNameList.Insert(0, new IdNameItem(2001, "house"));
        Assert.Equal("house", SceneTools.CreateObject(2001)!.name);
    }
}
