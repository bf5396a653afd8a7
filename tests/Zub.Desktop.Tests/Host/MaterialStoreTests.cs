/*
 * Runs the whole desktop program headless and checks the editor's online store and its panel
 * against the materials held by DesktopHost. Each test hands Run an ordered array of steps; Run
 * hooks the end of every frame, advances by at most one step per frame and quits after the last.
 * Steps start an action or poll for its result, and most assertions follow once Run has returned.
 * The static state is cleared by HarnessRunTests.Fresh, while the store folder lasts for the whole
 * test, so a second run sees what the first one published.
 */
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Engine;
using Zub.Testing;
using Zub.Game;

namespace Zub.Desktop.Tests.Host;

/// <summary>
/// The editor's material store against the desktop host's store: the program runs headless in map
/// edit mode, the store's requests cross the loopback server, covers and documents are downloaded by
/// address. Each test is a list of steps, each run every frame until it says it is done.
/// </summary>
public sealed class MaterialStoreTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-store-" + Guid.NewGuid().ToString("N"));

    public MaterialStoreTests() => HarnessRunTests.Fresh();

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// These three look their object up on every access, because each run builds a new scene and a
    /// kept reference would point into the old one.
    /// </summary>
    private static OnlineStoreController Store => GameController.inst!.EditMode!.gameObject.GetComponent<OnlineStoreController>()!;
    private static DesktopHost Host => (DesktopHost)HostActivities.GetInstance(AndroidInterface.androidClassPath2)!;
    private static OnlinePrefabPanel Panel => ((BasicEditPanel)UIController.inst!.editPanel!).onlinePanel!;

    /// <summary>Runs the editor on a sample map until every step is done (or the frames run out); true when they all were.</summary>
    private bool Run(string map, params Func<bool>[] steps)
    {
        // The frame count bounds the run: a step that never succeeds ends in a false result
        // instead of a hang.
        string[] args = ["--headless", "--frames", "1800", "--map", HarnessRunTests.Sample(map), "--mode", "edit",
            "--store-dir", Path.Combine(root, "store")];
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        int next = 0;
        DesktopRunner.Run(options, TextWriter.Null, (loop, _) => loop.EndOfFrame += () =>
        {
            // Steps wait until the map is ready, as the editor objects they reach for belong to
            // the loaded scene.
            if (next >= steps.Length || LoadSaveController.Instance is not { isMapReady: true }) return;
            // A step that returns false is called again next frame, so one that starts something
            // must return true at once or it would start it again.
            if (steps[next]()) next++;
            if (next == steps.Length) App.Quit();
        });
        return next == steps.Length;
    }

    /// <summary>
    /// Also true before any request has begun, which is why waiting steps pair it with a count or
    /// an end flag.
    /// </summary>
    private static bool Idle() => !Store.isLoading && !Store.IsDestroyed;

    /// <summary>
    /// Seeded materials are given by name; an item with no matching seed, such as a prop published
    /// by a test, keeps its id.
    /// </summary>
    private static string[] Names(IEnumerable<ImagedData> items) =>
        items.Select(i => HostMaterialSeeds.All.FirstOrDefault(s => s.Key == i.diyId)?.Name ?? i.diyId).ToArray();

    /// <summary>
    /// The listing puts the latest addition first, so the seeds are expected in the reverse of
    /// their order in All.
    /// </summary>
    private static readonly string[] SeedNamesNewestFirst = HostMaterialSeeds.All.Reverse().Select(s => s.Name).ToArray();

    [Fact]
    public void The_listing_pages_with_its_cookies_to_the_end_and_then_asks_no_more()
    {
        var pages = new List<int>();
        // Starts at -1 so that a step that never ran can't pass for the expected 0.
        int requestsAtEnd = -1;
        // With six seeds and a page size of 4, the first page brings 4 items and the second the
        // remaining 2, which makes the recorded counts 4 and 6 and sets isEnd.
        Assert.True(Run("template_empty.json",
            () => { Host.Materials.PageSize = 4; Panel.IsActive = true; return true; },
            () => Idle() && Store.downloadedPrefabs.Count > 0,
            () => { pages.Add(Store.downloadedPrefabs.Count); Store.LoadNext(); return true; },
            () => Idle() && Store.isEnd == 1,
            () =>
            {
                pages.Add(Store.downloadedPrefabs.Count);
                // isLoading is read straight after the call, in the same frame, so a request begun
                // here would show as 1.
                Store.LoadNext();
                requestsAtEnd = Store.isLoading ? 1 : 0;
                return true;
            },
            () => !Store.isLoading));
        Assert.Equal([4, 6], pages);
        Assert.Equal(SeedNamesNewestFirst, Names(Store.downloadedPrefabs));
        Assert.All(Store.downloadedPrefabs, i => Assert.NotSame(OnlineStoreController.Placeholder, i.img));
        Assert.Equal(6, Panel.content!.transform.childCount);
        Assert.Equal(0, requestsAtEnd);
        Assert.True(Panel.haveRes!.activeSelf);
        Assert.False(Panel.loadingPanel!.activeSelf);
    }

    [Fact]
    public void A_search_pages_by_its_own_cookie_and_finds_a_wildcard_only_as_itself()
    {
        var found = new List<string[]>();
        // With one item to a page, the two matches need two pages, and the second is reached only
        // if the search's own cookie moves on. The names are copied before the next search
        // replaces the list. A "%" treated as a pattern would match every seed, whereas taken
        // literally it matches none.
        Assert.True(Run("template_empty.json",
            () => { Host.Materials.PageSize = 1; Panel.StartSearch("小"); return true; },
            () => Store.downloadedSearchPrefabs.Count == 1,
            () => { Store.SreachLoadNext(); return true; },
            () => Store.searchIsEnd == 1 && Store.downloadedSearchPrefabs.Count == 2,
            () => { found.Add(Names(Store.downloadedSearchPrefabs)); Panel.StartSearch("%"); return true; },
            () => Store.searchWord == "%" && Panel.searchNoRes!.activeSelf));
        Assert.Equal(["小屋", "小树"], found[0]);
        Assert.Empty(Store.downloadedSearchPrefabs);
        Assert.True(Panel.searchPanel!.activeSelf);
        Assert.Equal("%", Panel.searchText!.text);
    }

    [Fact]
    public void A_cover_that_fails_in_the_middle_of_a_page_gets_the_placeholder_and_the_page_goes_on()
    {
        Assert.True(Run("template_empty.json",
            () =>
            {
                var h = Host;
                h.Materials.PageSize = 3;
                // Both materials are added before the panel is opened, so they are in the first
                // page. With a page size of 3 that page is newest, broken, seed-hut, which puts
                // the failing cover in the middle with an item still to come after it.
                h.Materials.Add("desktop", "坏封面", h.Server.UrlOf("broken.json"), h.Server.UrlOf("missing.png"), "", "{}", "broken");
                h.Materials.Add("desktop", "新的", h.Server.UrlOf("newest.json"), h.Server.UrlOf("seed-hut.png"), "", "{}", "newest");
                Panel.IsActive = true;
                return true;
            },
            () => Idle() && Store.downloadedPrefabs.Count == 3));
        Assert.Equal(["newest", "broken", "seed-hut"], Store.downloadedPrefabs.Select(i => i.diyId));
        Assert.Same(OnlineStoreController.Placeholder, Store.downloadedPrefabs[1].img);
        Assert.NotSame(OnlineStoreController.Placeholder, Store.downloadedPrefabs[2].img);
        Assert.False(Store.prefabCache.ContainsKey(Store.downloadedPrefabs[1].data), "a failed cover is asked for again next time");
    }

    [Fact]
    public void A_search_during_a_listing_and_a_search_overtaken_by_another_keep_to_their_own_lists()
    {
        // The listing and both searches start within one step, with no frame between them, so the
        // second search overtakes the first while the listing is under way.
        Assert.True(Run("template_empty.json",
            () =>
            {
                Panel.IsActive = true;
                Store.SreachLoadAll("小");
                Store.SreachLoadAll("雪");
                return true;
            },
            () => Idle() && Store.downloadedPrefabs.Count == 6 && Store.downloadedSearchPrefabs.Count > 0,
            // A few frames more: the overtaken search's page must not arrive late.
            () => GameTime.frameCount % 30 == 0));
        Assert.Equal(SeedNamesNewestFirst, Names(Store.downloadedPrefabs));
        Assert.Equal(["雪人"], Names(Store.downloadedSearchPrefabs));
    }

    [Fact]
    public void A_published_prop_is_listed_with_its_bundle_and_builds_into_another_map_alike_from_bundle_and_records()
    {
        // The first run publishes a cube as a material; the second, on the same store folder,
        // builds it twice in another map and compares the copies.
        Assert.True(Run("playable_small.json",
            () =>
            {
                GameController.inst!.gameInfo.mapName = "我的地图";
                Panel.IsActive = true;
                return true;
            },
            () => Idle() && Store.downloadedPrefabs.Count == 6,
            () => { Store.Build(Names(Store.downloadedPrefabs).ToList().IndexOf("雪人")); return true; },
            () => GameController.inst!.EditMode!.CurrentTarget?.GetComponent<PropNode>() is { type: (int)PrefabType.UGC },
            () =>
            {
                // A material built from the store is a UGC prop and may not be published again; a lone cube may.
                Store.Save();
                Assert.Equal(GameConsts.cantUploadHint, Toaster.toaster?.textField?.text);
                GameController.inst!.EditMode!.OnClickMenuButton(EditDesktopInput.CubeItemId);
                Store.Save();
                // The upload control stays hidden while the publish is in progress and is checked
                // again after the run.
                Assert.True(Panel.Loading);
                Assert.False(Panel.uploadbutton!.gameObject.activeSelf);
                return true;
            },
            () =>
            {
                // The prop waits in the framing panel for its shot.
                var shots = ((BasicEditPanel)UIController.inst!.editPanel!).screenShotPanel!;
                // This code runs inside the end-of-frame callback, so the tap is left to the
                // coming frames instead of stepping the loop from here.
                Assert.True(shots.IsActive);
                WidgetTap.TapNextFrames(shots.btn!);
                return true;
            },
            () => Idle() && Store.downloadedPrefabs.Count == 7));
        Assert.True(Panel.uploadbutton!.gameObject.activeSelf, "the upload control is back once the publish is handed over");
        // Newest first, so the prop just published is at index 0; the second run builds it by that
        // index.
        var published = Store.downloadedPrefabs[0];
        Assert.StartsWith("mat-", published.diyId);
        Assert.NotEqual("", published.renderUrl);
        Assert.NotSame(OnlineStoreController.Placeholder, published.img);

        // Clears what the first run left in static state. The store folder stays, so the next
        // listing has the six seeds and the published prop.
        HarnessRunTests.Fresh();
        // Results are copied out as plain values, because the first built object is no longer the
        // target once the second is made.
        string[] fromBundle = [], fromRecords = [];
        (System.Numerics.Vector3, System.Numerics.Vector3) bundleBounds = default, recordBounds = default;
        Assert.True(Run("template_empty.json",
            () => { Panel.IsActive = true; return true; },
            () => Idle() && Store.downloadedPrefabs.Count == 7,
            () => { Store.Build(0); return true; },
            () => Placed() is { } p && p.GetComponent<KeptChildNodes>() != null,
            () =>
            {
                var p = Placed()!;
                bundleBounds = Bounds(p);
                fromBundle = Meshes(p);
                GameController.inst!.EditMode!.Check();
                // Clearing the cached resources and blanking renderUrl in a copy of the item
                // leaves the second build only the records to work from. The next step knows the
                // new object by its lack of KeptChildNodes, which the bundle's copy has.
                OfflineResManager.Instance.allOfflines.Clear();
                Store.BuildFromData(Store.downloadedPrefabs[0] with { renderUrl = "" });
                return true;
            },
            () => Placed() is { } p && p != null && p.GetComponent<KeptChildNodes>() == null,
            () =>
            {
                var p = Placed()!;
                recordBounds = Bounds(p);
                fromRecords = Meshes(p);
                return true;
            }));
        // The names are sorted, so child order doesn't matter, but a missing or extra mesh does.
        Assert.Equal(fromRecords, fromBundle);
        AssertNear(recordBounds.Item1, bundleBounds.Item1);
        AssertNear(recordBounds.Item2, bundleBounds.Item2);
    }

    private static GameObject? Placed()
    {
        // Gives the current target only if it is a UGC prop with a "mat-" id, and otherwise null,
        // so a cube or a seeded material doesn't count as placed.
        var target = GameController.inst?.EditMode?.CurrentTarget;
        return target?.GetComponent<PropNode>() is { type: (int)PrefabType.UGC } n && n.diyId.StartsWith("mat-", StringComparison.Ordinal) ? target : null;
    }

    private static string[] Meshes(GameObject go) =>
        go.GetComponentsInChildren<MeshFilter>().Select(f => f.sharedMesh?.name ?? "").Order(StringComparer.Ordinal).ToArray();

    /// <summary>The box around every mesh of the object in its own space (the two copies stand at different places), from the vertices.</summary>
    private static (System.Numerics.Vector3 min, System.Numerics.Vector3 max) Bounds(GameObject go)
    {
        System.Numerics.Matrix4x4.Invert(go.transform.localToWorldMatrix, out var toLocal);
        // The corners start at the opposite extremes so that the first vertex replaces both.
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        foreach (var f in go.GetComponentsInChildren<MeshFilter>())
        {
            if (f.sharedMesh == null) continue;
            // System.Numerics multiplies row vectors from the left, so mesh-to-world comes first
            // and world-to-object second. An object at x = 5 with a mesh at x = 6 puts that mesh
            // at x = 1, wherever the object stands.
            var m = f.transform.localToWorldMatrix * toLocal;
            foreach (var v in f.sharedMesh.vertices)
            {
                var w = System.Numerics.Vector3.Transform(v, m);
                min = System.Numerics.Vector3.Min(min, w);
                max = System.Numerics.Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// The tolerance absorbs float rounding, as the two copies reach their place by different
    /// calculations.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
