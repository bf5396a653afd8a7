/*
 * Exercises OfflineResManager's path from a list of material ids and addresses to loaded bundles,
 * through a disk cache and a loopback server. LoadAll starts the manager's routine and steps the
 * game loop until it ends, after which the tests look at the loaded bundles, the cache folder, the
 * server's hit counts and the log. The manager is a singleton and several settings are static, so
 * setup releases the singletons and points the data path at a temporary folder, and teardown puts
 * the old values back.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Load;

public sealed class BundleCacheTests : IAsyncLifetime
{
    /// <summary>
    /// A new GUID for each test instance gives every test an empty cache, so files from one can't
    /// satisfy another.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "zub-cache-" + Guid.NewGuid().ToString("N"));
    private readonly GameLoop loop = new(new ManualClock());
    private readonly LogCapture log = new();
    /// <summary>
    /// Field initializers run before InitializeAsync, so these hold the values from before the test
    /// changed them.
    /// </summary>
    private readonly string oldData = App.persistentDataPath;
    private readonly bool oldDebug = Logger.IsDebug;
    private readonly double oldTimeOut = RemoteGetter.TimeoutSeconds;
    private LoopbackFiles server = null!;
    private byte[] bundle = null!;

    public Task InitializeAsync()
    {
        World.Reset();
        ClassInstanceManager.Release();
        App.persistentDataPath = dataDir;
        Logger.IsDebug = true;
        server = new LoopbackFiles();
        var b = new ResBundle();
        b.AddTemplate(BundleFixture.Tree());
        bundle = b.ToBytes();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        ClassInstanceManager.Release();
        App.persistentDataPath = oldData;
        Logger.IsDebug = oldDebug;
        RemoteGetter.TimeoutSeconds = oldTimeOut;
        log.Dispose();
        // Cleaning up is best effort: a folder that was never created or is still in use must not
        // fail the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private static OfflineRenderData Entry(string id, string url) => new() { materialMapId = id, renderUrl = url };

    /// <summary>
    /// Returns whether the completion callback ran. The routine ending is not enough, since a
    /// caller that waits for the callback would hang without it.
    /// </summary>
    private bool LoadAll(params OfflineRenderData[] list)
    {
        bool called = false;
        BundleFixture.Run(loop, OfflineResManager.Instance.LoadAllFiles(list, () => called = true));
        return called;
    }

    /// <summary>
    /// The file system promises no order for a listing, so names are sorted ordinally before they
    /// are compared. A missing folder counts as an empty cache.
    /// </summary>
    private string[] CacheFiles() =>
        Directory.Exists(OfflineResManager.localSavePath)
            ? Directory.GetFiles(OfflineResManager.localSavePath).Select(f => Path.GetFileName(f)).OrderBy(n => n, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();

    /// <summary>
    /// The name is the id, then the address from its last dash on, or .ab when it has no dash.
    /// Characters such as colons, slashes, spaces and non-Latin letters turn into underscores,
    /// while dots and dashes stay. So A:1 with x/y-z/w.ab gives A_1 plus -z_w.ab. With the slashes
    /// gone, a piece like ../ can't lead out of the folder.
    /// </summary>
    [Theory]
    [InlineData("A:1", "x/y-z/w.ab", "A_1-z_w.ab")]
    [InlineData("A:1", "x/y/z", "A_1.ab")]
    [InlineData("m7", "http://h/a-b-c/v-3.ab", "m7-3.ab")]
    [InlineData("../../etc/passwd", "http://h/x", ".._.._etc_passwd.ab")]
    [InlineData("a\\b\u0000c 名", "http://h/p-..", "a_b_c__-..")]
    [InlineData("m", "http://h/p-/../../x", "m-_.._.._x")]
    public void Cache_file_names_follow_the_id_and_the_last_dash_piece_and_stay_inside_the_cache(string id, string url, string expected)
    {
        var file = OfflineResManager.CacheFile(id, url);
        Assert.NotNull(file);
        Assert.Equal(expected, Path.GetFileName(file));
        // GetDirectoryName drops the trailing separator, so it is added back. This also requires
        // localSavePath to end with one.
        Assert.Equal(Path.GetFullPath(OfflineResManager.localSavePath), Path.GetDirectoryName(file) + Path.DirectorySeparatorChar);
    }

    [Fact]
    public void A_bundle_is_downloaded_once_then_read_from_disk_and_a_new_version_gets_its_own_file()
    {
        server.Put("/res/mat-v1.ab", bundle);
        server.Put("/res/plain", bundle);
        var list = new[] { Entry("U:1", server.Url("/res/mat-v1.ab")), Entry("U:2", server.Url("/res/plain")) };

        Assert.True(LoadAll(list));
        Assert.True(OfflineResManager.Instance.IsContain("U:1"));
        Assert.True(OfflineResManager.Instance.IsContain("U:2"));
        Assert.Equal(new[] { "U_1-v1.ab", "U_2.ab" }, CacheFiles());

        // A later run (a fresh singleton) reads the files and asks the server for nothing.
        ClassInstanceManager.Release();
        Assert.True(LoadAll(list));
        // The count covers both loads, so 1 means that the second was served from disk.
        Assert.Equal(1, server.Hits("/res/mat-v1.ab"));
        Assert.Equal(1, server.Hits("/res/plain"));
        Assert.Equal(0, OfflineResManager.Instance.downloadCount);
        Assert.Contains(log.Lines, l => l.Contains("has loaded mapId in file "));

        var models = OfflineResManager.Instance.LoadAllModelByAB("U:1");
        Assert.NotNull(models);
        Assert.Equal(BundleFixture.Triangles(BundleFixture.Tree()), BundleFixture.Triangles(Assert.Single(models)));
        Assert.NotNull(OfflineResManager.Instance.LoadModelByAB("U:1"));

        server.Put("/res/mat-v2.ab", bundle);
        Assert.True(LoadAll(Entry("U:1", server.Url("/res/mat-v2.ab"))));
        Assert.Equal(1, server.Hits("/res/mat-v2.ab"));
        Assert.False(OfflineResManager.Instance.IsContain("U:2")); // a new list drops the previous map's bundles
        // Replacing a bundle in memory doesn't delete files: v1 and the dropped U:2 stay in the
        // cache beside v2.
        Assert.Equal(new[] { "U_1-v1.ab", "U_1-v2.ab", "U_2.ab" }, CacheFiles());
    }

    /// <summary>
    /// The first two kinds spoil only the file on disk while the server still has a good copy, so
    /// the load can recover. The other three leave no good copy to fetch.
    /// </summary>
    public enum Damage { CorruptCacheFile, TruncatedCacheFile, CorruptDownload, MissingOnServer, StalledDownload }

    [Theory]
    [InlineData(Damage.CorruptCacheFile, true)]
    [InlineData(Damage.TruncatedCacheFile, true)]
    [InlineData(Damage.CorruptDownload, false)]
    [InlineData(Damage.MissingOnServer, false)]
    [InlineData(Damage.StalledDownload, false)]
    public void A_damaged_or_missing_bundle_is_skipped_and_the_load_goes_on(Damage damage, bool recovered)
    {
        // C is listed after the damaged B, so finding it loaded shows that the failure didn't end
        // the routine.
        server.Put("/ok.ab", bundle);
        string url = server.Url("/b-1.ab");
        // The folder must exist before a damaged file can be planted in it, as nothing has been
        // loaded yet.
        Directory.CreateDirectory(OfflineResManager.localSavePath);
        string cached = OfflineResManager.CacheFile("B", url)!;
        // MissingOnServer needs no case: nothing is put at the address, so the request finds no
        // file.
        switch (damage)
        {
            case Damage.CorruptCacheFile:
                server.Put("/b-1.ab", bundle);
                File.WriteAllBytes(cached, "garbage"u8.ToArray());
                break;
            case Damage.TruncatedCacheFile:
                server.Put("/b-1.ab", bundle);
                File.WriteAllBytes(cached, bundle[..(bundle.Length / 2)]);
                break;
            case Damage.CorruptDownload:
                var bad = (byte[])bundle.Clone();
                Array.Resize(ref bad, bad.Length - 3);
                server.Put("/b-1.ab", bad);
                break;
            case Damage.StalledDownload:
                // The time-out also covers the good download after the stalled one: short, but
                // not so short that a slow machine fails the loopback request that must succeed.
                RemoteGetter.TimeoutSeconds = 2;
                server.Stall("/b-1.ab");
                break;
        }

        Assert.True(LoadAll(Entry("B", url), Entry("C", server.Url("/ok.ab"))));

        Assert.Equal(recovered, OfflineResManager.Instance.IsContain("B"));
        // A failed download must leave no file behind, or the next run would read the damaged one
        // from the cache.
        Assert.Equal(recovered, File.Exists(cached));
        if (!recovered) Assert.Null(OfflineResManager.Instance.LoadAllModelByAB("B"));
        if (!recovered) Assert.Contains(log.Lines, l => l.EndsWith("download failed mapId B", StringComparison.Ordinal));
        if (recovered) Assert.Equal(bundle, File.ReadAllBytes(cached)); // the damaged file was replaced, not appended to
        Assert.True(OfflineResManager.Instance.IsContain("C"));
        Assert.DoesNotContain(CacheFiles(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_list_keeps_the_loaded_bundles_and_odd_entries_are_skipped()
    {
        server.Put("/one.ab", bundle);
        // The entry with an empty id is skipped before any request, and the second D finds the
        // first already loaded, so the server sees one request in all.
        Assert.True(LoadAll(Entry("", server.Url("/never.ab")), Entry("D", server.Url("/one.ab")), Entry("D", server.Url("/one.ab"))));
        Assert.Equal(1, server.Hits("/one.ab"));
        Assert.Equal(0, server.Hits("/never.ab"));
        Assert.Contains(log.Lines, l => l.Contains("has loaded mapId in allOfflines D"));

        // An empty list and a null one both report completion and leave D loaded. Only a list with
        // entries replaces the bundles of the previous one.
        Assert.True(LoadAll());
        bool called = false;
        BundleFixture.Run(loop, OfflineResManager.Instance.LoadAllFiles(null, () => called = true));
        Assert.True(called);
        Assert.True(OfflineResManager.Instance.IsContain("D"));
    }

    [Fact]
    public void A_new_map_list_unloads_the_bundles_of_the_last_map()
    {
        server.Put("/one.ab", bundle);
        server.Put("/two.ab", bundle);
        Assert.True(LoadAll(Entry("D", server.Url("/one.ab"))));
        // Keeps a reference to the bundle itself, because the manager drops its entry and the
        // unloading could not be checked afterwards.
        var first = OfflineResManager.Instance.allOfflines["D"];
        Assert.NotNull(OfflineResManager.Instance.LoadAllModelByAB("D"));

        Assert.True(LoadAll(Entry("E", server.Url("/two.ab"))));
        Assert.False(first.IsLoaded);
        Assert.Throws<InvalidOperationException>(() => first.Instantiate(first.TemplateRoots()[0]));
        Assert.False(OfflineResManager.Instance.IsContain("D"));
        Assert.Null(OfflineResManager.Instance.LoadAllModelByAB("D"));
        Assert.True(OfflineResManager.Instance.allOfflines["E"].IsLoaded);
    }
}
