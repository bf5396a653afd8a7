/*
 * Plays one map in the real scene, goes through its portal to a second map held in the host's
 * store, and comes back. InitializeAsync writes both documents, starts the host with map A as the
 * opened map, stores map B under another author, then builds the scene and waits until it plays.
 * The tests call the props' behaviours directly, and Until steps frames until the game reaches the
 * expected state. The maps use different node ids (1, 7 and 8 in A, 17 and 18 in B), so looking up
 * an id tells which map is loaded.
 */
using Xunit;
using Zub.Desktop;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Host;

/// <summary>A portal trip in the real map scene against the desktop host: map info and documents from its store, likes and follows kept there.</summary>
public sealed class PortalTripTests : IAsyncLifetime
{
    /// <summary>
    /// The portal's target is JSON held as a string inside the node's JSON, hence the doubled
    /// escaping. Its DIYMapId must equal the id under which InitializeAsync stores the second map.
    /// </summary>
    private const string Portal = "{\"onlyid\":\"1\",\"diyId\":\"\",\"type\":-1,\"mod\":1011,\"p\":\"0.0000, 0.0000, 3.0000\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[{\"k\":5,\"v\":\"{\\\"DIYMapId\\\":\\\"map-B\\\",\\\"mapName\\\":\\\"B\\\",\\\"pngUrl\\\":\\\"\\\"}\"}],\"prims\":[]}";
    private const string Like = "{\"onlyid\":\"7\",\"diyId\":\"\",\"type\":-1,\"mod\":1013,\"p\":\"4.0000, 0.0000, 0.0000\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[{\"k\":7,\"v\":\"\\\"\\\"\"}],\"prims\":[]}";
    private const string Follow = "{\"onlyid\":\"8\",\"diyId\":\"\",\"type\":-1,\"mod\":1014,\"p\":\"6.0000, 0.0000, 0.0000\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[{\"k\":8,\"v\":\"\\\"\\\"\"}],\"prims\":[]}";

    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-portal-" + Guid.NewGuid().ToString("N"));
    private readonly GameLoop loop = new(new ManualClock());
    private DesktopHost host = null!;
    private GameController gc = null!;

    /// <summary>
    /// Wraps the nodes in a minimal map document with one spawn point; the nodes are joined as they
    /// are, so each must already be valid JSON.
    /// </summary>
    private static string Doc(params string[] nodes) =>
        "{\"stid\":1,\"newspawn\":[{\"p\":\"0.0000, 0.5000, -8.0000\",\"r\":\"0.0000, 0.0000, 0.0000\"}],\"pref\":[" + string.Join(",", nodes) + "]}";

    public async Task InitializeAsync()
    {
        // The scene's managers live in statics, so whatever an earlier test left must be gone
        // before a new scene is built.
        MainThread.Claim();
        if (MobileInterface.Instance is { } old) EngineObject.DestroyImmediate(old.gameObject);
        World.Reset();
        HostMessages.Reset();
        HostActivities.Clear();
        AndroidInterface.ResetCache();
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        GameUtils.stage = null;
        GameController.inst = null;
        Directory.CreateDirectory(root);
        string mapA = Path.Combine(root, "a.json"), mapB = Path.Combine(root, "b.json");
        await File.WriteAllTextAsync(mapA, Doc(Portal, Like, Follow));
        // Map B reuses the like and follow nodes under new ids. The replaced text includes the
        // quotes, so "onlyid":"7" becomes "17" while the unquoted 7 in "k":7 is left alone.
        await File.WriteAllTextAsync(mapB, Doc(Like.Replace("\"7\"", "\"17\""), Follow.Replace("\"8\"", "\"18\"")));
        // The player's uid differs from the owner's, which is what makes the player a guest in the
        // opened map.
        host = new DesktopHost(new DesktopHostOptions
        {
            storeDir = Path.Combine(root, "store"), mapDocument = mapA, mapId = "map-A", uid = "visitor", ownerUid = "alice", published = true,
        });
        await host.StartAsync().WaitAsync(TimeSpan.FromSeconds(60));
        MainThread.Claim();
        // The target map: another author's published map in the host's store.
        long game = host.Store.EnsureMap("map-B", "bob", "B", 1, 1).GameId;
        // Publish gives the address at which the host serves the document; storing it with the map
        // is what lets the trip download map B.
        host.Store.SaveMap(game, "map-B", "bob", "B", host.Server.Publish(mapB, "b.json"), "", 1);
        new GameObject(MobileInterface.BridgeObjectName).AddComponent<MobileInterface>();
        gc = Zub.Game.MapScene.Build();
        // Waits for the portal node as well as for play mode, because the tests look up node "1"
        // at once.
        Until(() => gc.gameMode == GameController.GameMode.Play && PropNodeManager.Inst.GetPropNodeById("1") != null);
    }

    public async Task DisposeAsync()
    {
        MainThread.Claim();
        if (MobileInterface.Instance is { } bridge) EngineObject.DestroyImmediate(bridge.gameObject);
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        GameUtils.stage = null;
        GameController.inst = null;
        await host.DisposeAsync();
        HostActivities.Clear();
        HostMessages.Reset();
        AndroidInterface.ResetCache();
        App.ResetQuit();
        World.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private void Until(Func<bool> done)
    {
        // Real time limits the wait, as the host's answers don't follow the loop's manual clock;
        // the short sleep leaves its threads time to work.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the scene did not get there within 60 s");
            loop.Step(1f / 60);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Looked up afresh on each call, since a trip rebuilds the scene and replaces the nodes. An
    /// unknown id throws here.
    /// </summary>
    private T Prop<T>(string id) where T : class => PropNodeManager.Inst.GetPropNodeById(id)!.gameObject.GetComponent<T>()!;

    [Fact]
    public void ThePortalLeadsToTheStoredMapAndBackAndTheVisitsLikesAreKept()
    {
        Assert.True(gc.isGuest);
        Prop<PortalPrimitiveBehaviour>("1").StartTransfer();
        Until(() => gc.gameMode == GameController.GameMode.Portal);
        // Finding 17 and not 1 shows that map B replaced map A and was not added to it.
        Assert.NotNull(PropNodeManager.Inst.GetPropNodeById("17"));
        Assert.Null(PropNodeManager.Inst.GetPropNodeById("1"));
        Assert.Equal(("map-B", "bob"), (gc.ugcMapInfoData!.DIYMapId, gc.ugcMapInfoData.uid));
        Assert.Equal("map-B", LoadSaveController.Instance!.portalDIYMapId);
        Assert.Equal(PortalState.Start, gc.curProtalState);
        Assert.Equal("map-B", ClientMgr.CurrentMapId());

        // In the portal map the like goes to map B and the follow to its author, both kept by the host.
        Prop<LikeBehaviour>("17").OnInteractive();
        // A prop that can no longer be picked is the sign that its action went through, so the
        // host's records are read only after both waits.
        Until(() => !Prop<LikeBehaviour>("17").isCanPick);
        Prop<AttentionBehaviour>("18").OnInteractive();
        Until(() => !Prop<AttentionBehaviour>("18").isCanPick);
        Assert.True(host.Social.Likes("visitor", "map-B"));
        // The like must go to the map being visited, not to the one the program was started with.
        Assert.False(host.Social.Likes("visitor", "map-A"));
        Assert.True(host.Social.Follows("visitor", "bob"));

        // The way back rebuilds the first map and plays it as before.
        gc.PortalPlayMode!.GoExit();
        Until(() => gc.gameMode == GameController.GameMode.Play);
        Assert.NotNull(PropNodeManager.Inst.GetPropNodeById("1"));
        Assert.Null(PropNodeManager.Inst.GetPropNodeById("17"));
        Assert.Equal("map-A", LoadSaveController.Instance!.portalDIYMapId);
        Assert.Equal(PortalState.Prepare, gc.curProtalState);

        // The next trip's map info tells the game the visit's like and follow.
        Prop<PortalPrimitiveBehaviour>("1").StartTransfer();
        Until(() => gc.gameMode == GameController.GameMode.Portal);
        Assert.Equal((1, 1), (gc.ugcMapInfoData!.userFeedBack, gc.ugcMapInfoData.isFollow));
    }

    [Fact]
    public void AMapTheStoreDoesNotHoldIsRefusedAndThePlayerStays()
    {
        var portal = Prop<PortalPrimitiveBehaviour>("1");
        // Points the portal at an id that was never stored. The toast is the event to wait for,
        // since the mode doesn't change on a refusal.
        portal.portalData = new PortalMapData { DIYMapId = "map-Z" };
        portal.StartTransfer();
        Until(() => Toaster.toaster?.textField?.text == "地图不存在: map-Z");
        Assert.Equal(GameController.GameMode.Play, gc.gameMode);
        Assert.NotNull(PropNodeManager.Inst.GetPropNodeById("1"));
        Assert.Null(gc.ugcMapInfoData);
    }
}
