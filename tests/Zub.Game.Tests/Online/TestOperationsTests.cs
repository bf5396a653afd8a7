/*
 * Drives the client's developer shortcuts with a recording room in place of a real one and a
 * loopback file server for bundles. xUnit builds a new instance for each test case and calls
 * InitializeAsync before it and DisposeAsync after it, so the rig, room and data directory are
 * fresh each time. Message handlers, managed instances and the debug flag are static and outlive
 * the instance, so they are cleared or put back around each case. A test then calls an operation
 * and looks at the game record, the scene or the log.
 */
using System.Diagnostics;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Host;
using Zub.Game.Tests.Load;

namespace Zub.Game.Tests.Online;

/// <summary>The room client's developer test operations and the test console.</summary>
public sealed class TestOperationsTests : IAsyncLifetime
{
    private readonly BridgeRig rig = new();
    private readonly Load.RecordingRoom room = new();
    private readonly string dataDir = Directory.CreateTempSubdirectory("zub-testops-").FullName;
    /// <summary>
    /// Read while the instance is built, before InitializeAsync turns debugging on, so that
    /// DisposeAsync can put the earlier value back.
    /// </summary>
    private readonly bool oldDebug = Logger.IsDebug;
    private GameController gc = null!;
    private ClientMgr client = null!;
    private LoopbackFiles files = null!;

    public Task InitializeAsync()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        App.persistentDataPath = dataDir;
        files = new LoopbackFiles();
        gc = new GameObject("GameController").AddComponent<GameController>();
        new GameObject("RemoteGetter").AddComponent<RemoteGetter>();
        // The room is registered before ClientMgr is added, so it is there from the moment the
        // client exists.
        Seams.Register<IRoomClient>(room);
        client = new GameObject("ClientMgr").AddComponent<ClientMgr>();
        Logger.IsDebug = true;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await files.DisposeAsync();
        Logger.IsDebug = oldDebug;
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        rig.Dispose();
        // A file still in use makes the delete throw an IOException; a leftover temporary
        // directory is no reason to fail the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void Test_data_fills_the_game_record_and_the_local_profile()
    {
        client.InitTestData();
        Assert.Equal((ClientMgrTestOperations.TestMapId, 2, ClientMgrTestOperations.TestActId), (gc.gameInfo.DIYMapId, gc.onLineDataInfo!.roomMode, gc.onLineDataInfo.actId));
        Assert.Equal((ClientMgrTestOperations.TestUserId, ClientMgrTestOperations.TestNick), (gc.orbixImage!.uid, gc.orbixImage.nick));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Test_rooms_start_the_engine_in_their_room_mode(bool match, int roomMode)
    {
        if (match) client.TestMatchRoom();
        else client.TestCreateRoom();
        Assert.Equal(roomMode, gc.onLineDataInfo!.roomMode);
    }

    [Fact]
    public void A_test_bundle_loads_through_the_cache_and_its_models_are_made()
    {
        var bundle = new ResBundle();
        var source = BundleFixture.Tree("testprop");
        bundle.AddTemplate(source);
        // The template is destroyed once it is in the bundle. Otherwise Find would meet the source
        // object at once and the test would pass without loading anything.
        EngineObject.DestroyImmediate(source);
        files.Put("/test.ab", bundle.ToBytes());
        client.TestLoadAb("m9", files.Url("/test.ab"));
        var watch = Stopwatch.StartNew();
        // The download runs in real time, so frames alternate with short sleeps until the model
        // appears. After 60 seconds the loop gives up and the assertion below reports the failure.
        while (GameObject.Find("testprop") == null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            rig.Frames(1);
            Thread.Sleep(2);
        }
        Assert.NotNull(GameObject.Find("testprop"));
        Assert.Equal(1, files.Hits("/test.ab"));
    }

    [Fact]
    public void The_console_shows_one_waiting_line_per_step_and_the_audio_callback_logs_its_cookie()
    {
        var tmp = new GameObject("tmp");
        var text = tmp.AddComponent<Text>();
        var console = new GameObject("console").AddComponent<TestConsole>();
        console.strlist.AddRange(new[] { "a", "b" });
        rig.Frames(1);
        Assert.Equal("a", text.text);
        // One step has moved "a" from the list to the text. The next moves "b", and the remaining
        // two run on an empty list and must leave "ab" as it is.
        rig.Frames(3);
        Assert.Equal("ab", text.text);
        Assert.Empty(console.strlist);

        client.TestAkCallBack("cookie-7", 1, null);
        Assert.Contains(rig.Log, l => l.Contains("cookie-7"));
    }
}
