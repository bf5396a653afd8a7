using System.Collections;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The room client's developer test operations, for a test scene's buttons; the game itself calls none.
/// They fill fixed test data, load test bundles and start the engine in a chosen room mode.
/// </summary>
public static class ClientMgrTestOperations
{
    public const string TestMapId = "zub-test-map";
    public const string TestActId = "zub-test-act";
    public const string TestUserId = "zub-test-user";
    public const string TestNick = "测试玩家";
    /// <summary>The test bundle's address (a local file beside the program).</summary>
    public static string TestBundleUrl { get; set; } = new Uri(Path.Combine(AppContext.BaseDirectory, "content", "bundles", "test.ab")).AbsoluteUri;

    /// <summary>Fills the game record with a test map in a private test room and the local profile with a test user.</summary>
    public static void InitTestData(this ClientMgr _)
    {
        var gc = GameController.inst;
        if (gc == null) return;
        gc.gameInfo.DIYMapId = TestMapId;
        gc.gameInfo.myUid = TestUserId;
        gc.onLineDataInfo ??= new OnLineDataInfo();
        gc.onLineDataInfo.roomMode = 2;
        gc.onLineDataInfo.actId = TestActId;
        gc.orbixImage = new SyncPlayerInfo { uid = TestUserId, nick = TestNick, headUrl = "" };
    }

    public static void TestCreateAct(this ClientMgr client)
    {
        Logger.Log("创建活动");
        client.TestLoadAb("map2", TestBundleUrl);
    }

    public static void TestJoinAct(this ClientMgr client)
    {
        Logger.Log("进入活动");
        client.TestLoadAb(TestMapId, TestBundleUrl);
    }

    /// <summary>Loads one pre-rendered bundle through the bundle cache, then makes its models.</summary>
    public static void TestLoadAb(this ClientMgr client, string mapId, string url) =>
        client.StartCoroutine(LoadThenBuild(client, mapId, url));

    private static IEnumerator LoadThenBuild(ClientMgr client, string mapId, string url)
    {
        var bundles = new List<OfflineRenderData> { new() { materialMapId = mapId, renderUrl = url } };
        yield return OfflineResManager.Instance.LoadAllFiles(bundles, null);
        client.OnTestLoadComplete(mapId);
    }

    /// <summary>Makes an instance of every model of a loaded bundle.</summary>
    public static GameObject[]? OnTestLoadComplete(this ClientMgr _, string materialMapId) =>
        OfflineResManager.Instance.LoadAllModelByAB(materialMapId);

    /// <summary>An audio-event callback that only logs its cookie.</summary>
    public static void TestAkCallBack(this ClientMgr _, object? in_cookie, int in_type, object? in_info) =>
        Logger.Log(in_cookie?.ToString() ?? "");

    /// <summary>Starts the engine to match a room (room mode 0).</summary>
    public static void TestMatchRoom(this ClientMgr client) => StartIn(client, 0);

    /// <summary>Starts the engine to create a private room (room mode 1).</summary>
    public static void TestCreateRoom(this ClientMgr client) => StartIn(client, 1);

    private static void StartIn(ClientMgr client, int roomMode)
    {
        var gc = GameController.inst;
        if (gc != null)
        {
            gc.onLineDataInfo ??= new OnLineDataInfo();
            gc.onLineDataInfo.roomMode = roomMode;
        }
        client.InitSDK();
    }

    public const string TestImageNick = "服务器给的昵称";

    /// <summary>A made-up answer to the avatar batch request: one profile per id, each with a random avatar.</summary>
    public static string CreateTestImageRsp(this ClientMgr _, IEnumerable<string>? uidList)
    {
        var images = (uidList ?? []).Select(uid => new SyncPlayerInfo
        {
            uid = uid ?? "",
            nick = TestImageNick,
            imageJson = RoleDataText.ToJson(RoleConfigDataManager.Instance.GetRandomRole(1)),
        }).ToList();
        return FlatJson.ToJson(new HttpResponse { isSuccess = 1, data = JsonConvert.SerializeObject(new RolesImageRsp { images = images }) });
    }

    /// <summary>Asks the room for the map's prop-logic state.</summary>
    public static void TestJoinRoom(this ClientMgr client) => client.SendInitLogic();

    /// <summary>A line of the test console: nothing.</summary>
    public static void AppendTxt(this ClientMgr _, string txt) { }
}
