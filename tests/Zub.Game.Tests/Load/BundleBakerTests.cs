/*
 * Bakes one material into a bundle, serves it beside a map that places the material, and compares
 * the loaded result with the tree built from the records. InitializeAsync measures the
 * record-built tree first, then bakes the bundle and prepares the rig. Each test puts a good or
 * damaged bundle on the file server and calls Load, which runs the game until the map is ready. A
 * KeptChildNodes component on the placed node tells that the bundle was used.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using TestMap = Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Load;

/// <summary>A material baked into a bundle stands in for its records when a map that places it is loaded.</summary>
public sealed class BundleBakerTests : IAsyncLifetime
{
    /// <summary>
    /// The colon can't stay in a cache file name, which is why the tests look for files starting
    /// with mat_1.
    /// </summary>
    private const string MatId = "mat:1";

    // A material placed at (2, 0, 3), turned and scaled: a long box, a ball and a 3D text.
    private static readonly string Material = TestMap.Node("", type: (int)PrefabType.UGC, mod: 0, p: "2.0000, 0.0000, 3.0000",
        prims: string.Join(",",
            TestMap.Node("", mod: 12, p: "1.0000, 0.5000, 0.0000").Replace("\"s\":\"1.0000, 1.0000, 1.0000\"", "\"s\":\"2.0000, 1.0000, 1.0000\""),
            TestMap.Node("", mod: 22, p: "-1.0000, 1.0000, 0.0000"),
            TestMap.Node("", mod: (int)GameItemType.DText, p: "0.0000, 2.0000, 0.0000")))
        .Replace("\"diyId\":\"\"", "\"diyId\":\"" + MatId + "\"")
        .Replace("\"r\":\"0.0000, 0.0000, 0.0000\"", "\"r\":\"0.0000, 30.0000, 0.0000\"");

    private LoadRig rig = null!;
    private byte[] bundle = null!;
    /// <summary>
    /// The yardstick for both tests: what the reader makes of the records without any bundle. Texts
    /// are counted apart from the triangles.
    /// </summary>
    private (Bounds bounds, int triangles, int texts) fromRecords;

    public Task InitializeAsync()
    {
        // The tree the reader builds from the records, measured in a scene of its own.
        var scene = new TestMap();
        var built = new SavingParser().BuildPrefabFromData(Material)!;
        fromRecords = Measure(built);
        Assert.True(fromRecords.triangles > 0);
        bundle = BundleBaker.Bake(Material).ToBytes();

        rig = new LoadRig();
        rig.Info.DIYMapId = "m1";
        rig.Info.jsonUrl = rig.Files.Url("/maps/with-material.json");
        rig.Files.Put("/maps/with-material.json", TestMap.Doc(TestMap.Node("1"), Material.Replace("\"onlyid\":\"\"", "\"onlyid\":\"2\"")));
        return Task.CompletedTask;
    }

    /// <summary>
    /// The rig owns the file server and the running game, so it is released after each test.
    /// </summary>
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>World box and triangles of a placed material, its 3D texts apart (those always come from the records).</summary>
    private static (Bounds, int, int) Measure(GameObject node)
    {
        var texts = node.GetComponentsInChildren<PropNode>(true).Where(n => n.mod == (int)GameItemType.DText).Select(n => n.gameObject).ToList();
        // IsBelow starts at the parent and so doesn't count the text node itself, hence the
        // separate comparison. Without it a renderer on the text node would slip into the box and
        // the triangle sum.
        bool InText(Component c) => texts.Any(t => c.transform == t.transform || IsBelow(c.transform, t.transform));
        var renderers = node.GetComponentsInChildren<MeshRenderer>(true).Where(r => !InText(r)).ToList();
        // The box starts from the first renderer, not from an empty one, which would pull the
        // origin into the result. It needs at least one renderer outside the texts.
        var box = renderers[0].bounds;
        foreach (var r in renderers.Skip(1)) box.Encapsulate(r.bounds);
        int triangles = node.GetComponentsInChildren<MeshFilter>(true).Where(f => !InText(f)).Sum(f => f.sharedMesh!.triangles.Length / 3);
        return (box, triangles, texts.Count);
    }

    private static bool IsBelow(Transform t, Transform ancestor)
    {
        for (var p = t.parent; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Single also checks the scene: it throws if the material is missing or was placed twice, for
    /// instance once from the bundle and once from the records.
    /// </summary>
    private GameObject PlacedMaterial() =>
        GameUtils.GetStage()!.GetPrefabNode().Children.Select(c => c.gameObject).Single(g => g.GetComponent<PropNode>()!.diyId == MatId);

    /// <summary>
    /// The render list ties the material id to its bundle address and must be set before the rig
    /// starts. Waiting also ends when the loader quits, so a failed load shows up in the mode check
    /// below and not as an endless wait.
    /// </summary>
    private void Load(string bundlePath)
    {
        rig.Record.ugcMapDataInfo!.renderList = new[] { new OfflineRenderData { materialMapId = MatId, renderUrl = rig.Files.Url(bundlePath) } };
        rig.Start();
        rig.RunUntil(() => rig.Loader.isMapReady || rig.Loader.isQuitting);
        rig.Run(0.2f);
        Assert.IsType<EditModeController>(rig.Game.CurrentMode);
        Assert.Contains("getGameInfo", rig.Calls);
    }

    [Fact]
    public void A_baked_material_replaces_its_records_and_looks_the_same()
    {
        rig.Files.Put("/res/mat-v1.ab", bundle);
        Load("/res/mat-v1.ab");

        var placed = PlacedMaterial();
        Assert.NotNull(placed.GetComponent<KeptChildNodes>()); // the bundle stood in for the records
        Assert.Equal(1, rig.Files.Hits("/res/mat-v1.ab"));
        Assert.True(File.Exists(Path.Combine(OfflineResManager.localSavePath, "mat_1-v1.ab")));
        var (bounds, triangles, texts) = Measure(placed);
        Assert.Equal(fromRecords.triangles, triangles);
        // The text is present although its triangles are left out of the comparison: it is built
        // from its record even when the bundle supplies the rest.
        Assert.Equal(1, texts);
        BundleFixture.AssertClose(fromRecords.bounds.center, bounds.center);
        BundleFixture.AssertClose(fromRecords.bounds.size, bounds.size);

        // Saving writes the material's records back whole, not the bundle's objects.
        var written = MapJson.Deserialize<FullMapData>(GameUtils.GetStage()!.AllToData()!)!;
        Assert.Equal(new[] { 12, 22, (int)GameItemType.DText }, written.pref!.Single(n => n.diyId == MatId).prims!.Select(c => c.mod));
    }

    [Fact]
    public void A_corrupt_bundle_is_skipped_and_the_material_is_built_from_its_records()
    {
        // Cuts the last 40 bytes. The address ends in v2, so the cache file gets a different name
        // from the one in the other test.
        rig.Files.Put("/res/mat-v2.ab", bundle[..(bundle.Length - 40)]);
        Load("/res/mat-v2.ab");

        var placed = PlacedMaterial();
        Assert.Null(placed.GetComponent<KeptChildNodes>());
        Assert.False(OfflineResManager.Instance.IsContain(MatId));
        Assert.False(File.Exists(Path.Combine(OfflineResManager.localSavePath, "mat_1-v2.ab")));
        var (_, triangles, _) = Measure(placed);
        Assert.Equal(fromRecords.triangles, triangles);
        // The box, the ball and the text, each built as a direct child from its own record.
        Assert.Equal(3, placed.transform.childCount);
    }
}
