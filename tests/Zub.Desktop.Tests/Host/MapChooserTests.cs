/*
 * Drives the portal panel's add button against a running DesktopHost and checks which portal ends
 * up with the picked map. InitializeAsync clears the static state that tests share, starts the
 * host, puts one published map and one draft in its store and shows the panel. The tests then step
 * the frame loop by hand. An answer reaches the game either by a tap on a row of the chooser's
 * view or through HostReplies, which sends the message directly. DisposeAsync clears the same
 * static state again.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Desktop;
using Zub.Engine;
using Zub.Testing;
using Zub.Game;

namespace Zub.Desktop.Tests.Host;

/// <summary>The portal dialog's "add" against the real desktop host: its map chooser lists the store's published maps and answers the pick.</summary>
public sealed class MapChooserTests : IAsyncLifetime
{
    /// <summary>
    /// xunit makes a new instance for each test, so the Guid gives each test a store folder of its
    /// own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-chooser-" + Guid.NewGuid().ToString("N"));
    private readonly GameLoop loop = new(new ManualClock());
    /// <summary>
    /// Filled by the sink set in InitializeAsync. A dropped reply leaves the portal unchanged, so
    /// the reason for dropping it can only be checked here.
    /// </summary>
    private readonly List<string> log = new();
    private Action<EngineLog.Level, string>? oldSink;
    private DesktopHost host = null!;
    private PortalPrimitivePanel panel = null!;

    public async Task InitializeAsync()
    {
        MainThread.Claim();
        if (MobileInterface.Instance is { } old) EngineObject.DestroyImmediate(old.gameObject);
        World.Reset();
        HostMessages.Reset();
        HostActivities.Clear();
        AndroidInterface.ResetCache();
        oldSink = EngineLog.Sink;
        EngineLog.Sink = (_, text) => { lock (log) log.Add(text); };
        Directory.CreateDirectory(root);
        host = new DesktopHost(new DesktopHostOptions { storeDir = Path.Combine(root, "store"), uid = "u1" });
        await host.StartAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // The code after an await may resume on another pool thread, so the main-thread claim is
        // made again before engine objects are touched.
        MainThread.Claim();
        // Another author's published map with a cover, and one never published.
        string cover = host.Server.PublishBytes(PngCodec.Encode(2, 2, new byte[16]), "cover.png");
        // EnsureMap returns the game id that SaveMap needs. Its last argument is 1 here and 0 for
        // the draft below, which the chooser must then leave out.
        long game = host.Store.EnsureMap("map-far", "bob", "远方", 1, 1).GameId;
        host.Store.SaveMap(game, "map-far", "bob", "远方", "", cover, 1);
        host.Store.EnsureMap("map-draft", "bob", "草稿", 1, 0);
        new GameObject(MobileInterface.BridgeObjectName).AddComponent<MobileInterface>();
        new GameObject("RemoteGetter").AddComponent<RemoteGetter>();
        EventSystem.Ensure();
        GameUI.Build();
        PortalPrimitivePanel.Show(PanelModel.Edit);
        panel = PortalPrimitivePanel.Instance!;
        loop.Step(0.02f);
    }

    public async Task DisposeAsync()
    {
        MainThread.Claim();
        if (MobileInterface.Instance is { } bridge) EngineObject.DestroyImmediate(bridge.gameObject);
        await host.DisposeAsync();
        HostActivities.Clear();
        HostMessages.Reset();
        AndroidInterface.ResetCache();
        if (oldSink != null) EngineLog.Sink = oldSink;
        World.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private void StepUntil(Func<bool> done)
    {
        // The deadline is wall-clock time because the host answers in real time, while the loop's
        // own clock moves only by the 0.02 s handed to each step.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "no answer within 60 s");
            loop.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    private void Tap(Component widget) => WidgetTap.Tap(widget, () => loop.Step(0.02f));

    private static PortalPrimitiveBehaviour Portal(string name) => new GameObject(name).AddComponent<PortalPrimitiveBehaviour>();

    /// <summary>A reply on the chooser's key as the host app would send it, delivered in the next frames.</summary>
    private void HostReplies(string data)
    {
        // The reply is marked successful and carries the portal key, so if it is ignored the cause
        // is its data or the lack of an open call.
        HostMessages.Send(MobileInterface.BridgeObjectName, "ReceiveMessageFromClient",
            FlatJson.ToJson(new ClientResponse { isSuccess = 1, funcName = MobileInterface.portalKey, data = data }));
        for (int i = 0; i < 3; i++) loop.Step(0.02f);
    }

    [Fact]
    public void The_chosen_map_becomes_the_target_of_the_portal_bound_when_the_answer_comes()
    {
        // Two portals tell the one bound when the chooser opens from the one bound when the answer
        // comes; only the second may get the map.
        var first = Portal("first");
        var second = Portal("second");
        panel.SetBehaviour(first);
        Assert.True(panel.AddSceneBtn!.gameObject.activeSelf);
        Assert.False(panel.RemoveSceneBtn!.gameObject.activeSelf);

        Tap(panel.AddSceneBtn);
        Assert.True(host.Chooser.IsOpen);
        var maps = host.Chooser.Maps;
        Assert.Contains(maps, m => m.MapId == "map-far" && m.Name == "远方");
        Assert.DoesNotContain(maps, m => m.MapId == "map-draft");
        Assert.Contains(maps, m => m.MapId.StartsWith(HostSampleMaps.IdPrefix, StringComparison.Ordinal));
        // One frame passes before the view is looked up, and another before row widths are read,
        // since layout happens in a frame.
        loop.Step(0.02f);
        var view = World.Current.FindObjectsOfType<MapChooserView>(true).Single();
        Assert.Equal(maps.Count, view.mapButtons.Count);
        loop.Step(0.02f);
        // Laid out: every row has a width inside the list.
        Assert.All(view.mapButtons, b => Assert.True(b.gameObject.GetComponent<RectTransform>()!.screenRect.width > 100));

        panel.SetBehaviour(second);
        // Scrolled to the row first, as a player would.
        int far = maps.ToList().FindIndex(m => m.MapId == "map-far");
        // Position 1 is the top of the list and 0 the bottom. With five rows, index 1 gives 1 -
        // 1/4 = 0.75. A single row takes 1 outright, which avoids dividing by zero.
        view.GetComponentInChildren<ScrollRect>()!.normalizedPosition = new System.Numerics.Vector2(0, maps.Count > 1 ? 1f - far / (float)(maps.Count - 1) : 1f);
        loop.Step(0.02f);
        Tap(view.mapButtons[far]);
        Assert.False(host.Chooser.IsOpen);
        // Waits for the icon as well as the data, because the cover has to be fetched before the
        // sprite can be set.
        StepUntil(() => second.portalData != null && panel.iconImage!.sprite != null);
        Assert.Null(first.portalData);
        Assert.Equal(("map-far", "远方"), (second.portalData!.DIYMapId, second.portalData.mapName));
        Assert.Equal("远方", panel.SceneNameText!.text);
        Assert.True(panel.RemoveSceneBtn.gameObject.activeSelf);
        Assert.Contains("map-far", second.ToAttr()!.v);

        // Removing takes the target off the portal: it saves without one.
        Tap(panel.RemoveSceneBtn);
        Assert.Null(second.portalData);
        Assert.True(string.IsNullOrEmpty(second.ToAttr()?.v));
        Assert.True(panel.AddSceneBtn.gameObject.activeSelf);
    }

    [Fact]
    public void Replies_without_an_open_chooser_and_malformed_replies_are_logged_and_ignored()
    {
        var portal = Portal("p");
        panel.SetBehaviour(portal);
        var target = JsonConvert.SerializeObject(new PortalMapData { DIYMapId = "map-far", mapName = "远方", pngUrl = "" });
        // The chooser has not been opened, so even a well-formed target must be refused.
        HostReplies(target);
        Assert.Null(portal.portalData);
        Assert.Contains(log, l => l.Contains("answers no open call"));

        // Each opening of the chooser takes one reply.
        foreach (var bad in new[] { "{not json", "{\"mapName\":\"无名\"}", "" })
        {
            // Cancel closes the host's chooser but leaves the game's call waiting, so the reply
            // sent next is the one that answers it. The inputs are broken JSON, JSON without a map
            // id, and empty text.
            Tap(panel.AddSceneBtn!);
            host.Chooser.Cancel();
            HostReplies(bad);
        }
        Assert.Null(portal.portalData);
        Assert.True(panel.AddSceneBtn!.gameObject.activeSelf);
        Assert.Contains(log, l => l.Contains("does not parse"));
        Assert.Contains(log, l => l.Contains("names no map"));

        // The same sequence with a valid target must work, which shows that the bad replies left
        // the add button usable.
        Tap(panel.AddSceneBtn);
        host.Chooser.Cancel();
        HostReplies(target);
        Assert.Equal("map-far", portal.portalData?.DIYMapId);
    }
}
