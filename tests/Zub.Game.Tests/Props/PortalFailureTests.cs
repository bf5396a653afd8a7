/*
 * Sends a guest on map-A through a portal to map-B and makes the transfer fail at different
 * stages, from the map request to building the document. InitializeAsync builds a map with the
 * portal as prop 1 and an ordinary prop 2, then enters play. The scripted host answers the
 * request, and LoopbackFiles serves the document address given in that answer. Both are set up
 * before StartTransfer, after which the scene is stepped until the black screen has gone and a
 * toast has appeared.
 */
using System.Numerics;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Load;

namespace Zub.Game.Tests.Props;

public sealed class PortalFailureTests : IAsyncLifetime
{
    private readonly PropScene scene = new();
    private readonly LoopbackFiles files = new();
    /// <summary>
    /// The timeout is static, so its value is kept here and put back in DisposeAsync; otherwise the
    /// shortened one would carry over into other tests.
    /// </summary>
    private readonly double oldTimeout = RemoteGetter.TimeoutSeconds;
    private readonly UgcMapInfoData previous = new() { DIYMapId = "earlier" };

    public Task InitializeAsync()
    {
        scene.Build(
            PropScene.Node("1", 1011, new Vector3(0, 0, 3), PropScene.Attr(BehaviorKey.Portal, "{\"DIYMapId\":\"map-B\",\"mapName\":\"B\",\"pngUrl\":\"\"}")),
            PropScene.Node("2", 12, new Vector3(4, 0, 0)));
        scene.Game.gameInfo.DIYMapId = "map-A";
        scene.Play(guest: true);
        // Assigned once play is running, so this very object is the record in place when the
        // transfer begins and can be compared by reference afterwards.
        scene.Game.ugcMapInfoData = previous;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        RemoteGetter.TimeoutSeconds = oldTimeout;
        await files.DisposeAsync();
        scene.Dispose();
    }

    /// <summary>
    /// The reply carries its data as JSON text. A string is passed through as it is, so Ok("{}")
    /// means an answer with an empty object; other values are serialized first.
    /// </summary>
    private static string Ok(object? data) => FlatJson.ToJson(new HttpResponse { isSuccess = 1, data = data is string s ? s : JsonConvert.SerializeObject(data) });

    private string Target(string path) => Ok(new GoMapInfo { ugcMapInfo = new UgcMapInfoData { DIYMapId = "map-B", uid = "b", jsonUrl = files.Url(path) } });

    /// <summary>
    /// Pairs a failure with its expected toast. An empty toast means that some message must appear
    /// but its wording is not compared.
    /// </summary>
    public static TheoryData<string, string> Roads => new()
    {
        { "no answer", "网络连接失败" },
        { "isSuccess 0", "地图不存在" },
        { "isSuccess 0 without data", MobileInterface.RequestFailed },
        { "no map record", MobileInterface.RequestFailed },
        { "no address", MobileInterface.RequestFailed },
        { "download fails", "" },
        { "download times out", "" },
        { "document does not build", SavingParser.BuildFailedText },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void AFailedTargetLeavesThePlayerOnItsMapWithThePreviousRecord(string road, string toast)
    {
        // The three download roads differ only in the path: /stalled.json hangs until the timeout,
        // /gone.json is not set up at all, and /broken.json is readable JSON whose only prop
        // cannot be built.
        files.Stall("/stalled.json");
        files.Put("/broken.json", "{\"stid\":1,\"pref\":[{\"onlyid\":\"9\",\"type\":-1,\"mod\":987654}]}");
        RemoteGetter.TimeoutSeconds = 0.5;
        (string method, string text) answer = road switch
        {
            "no answer" => ("HttpRequestReceiveFail", FlatJson.ToJson(new HttpResponse { data = "网络连接失败" })),
            "isSuccess 0" => ("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 0, data = "地图不存在" })),
            "isSuccess 0 without data" => ("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 0 })),
            "no map record" => ("HttpRequestReceiveSuccess", Ok("{}")),
            "no address" => ("HttpRequestReceiveSuccess", Ok(new GoMapInfo { ugcMapInfo = new UgcMapInfoData { DIYMapId = "map-B" } })),
            "download fails" => ("HttpRequestReceiveSuccess", Target("/gone.json")),
            "download times out" => ("HttpRequestReceiveSuccess", Target("/stalled.json")),
            _ => ("HttpRequestReceiveSuccess", Target("/broken.json")),
        };
        scene.Host.Answer = (m, _) => m == "httpRequest" ? answer : null;
        var player = scene.Player.transform.position;
        var portal = scene.Prop<PortalPrimitiveBehaviour>("1");

        portal.StartTransfer();
        // The host also receives other httpRequest calls, such as those for images, so only the
        // ones mentioning mapInfo count.
        bool Asked((string method, string arg) c) => c.method == "httpRequest" && c.arg.Contains("mapInfo");
        scene.Until(() => scene.Host.Calls.Any(Asked));
        var request = FlatJson.FromJson<HTTPRequest>(scene.Host.Calls.Last(Asked).arg);
        Assert.Equal((SetPortalResponse.Path, "map-B"), (request.path, FlatJson.FromJson<SetPortalResponse>(request.paramStr).DIYMapId));
        // Both conditions are needed: the toast may come while the screen is still black, and the
        // checks below expect the transfer to be completely over.
        scene.Until(() => !UIController.inst!.IsBlackSceneShowing && scene.LastToast is { Length: > 0 });

        if (toast.Length > 0) Assert.Equal(toast, scene.LastToast);
        Assert.Same(previous, scene.Game.ugcMapInfoData);
        Assert.Equal(GameController.GameMode.Play, scene.Game.gameMode);
        Assert.Equal(PortalState.Prepare, scene.Game.curProtalState);
        Assert.NotEqual("map-B", LoadSaveController.Instance!.portalDIYMapId);
        Assert.NotNull(PropNodeManager.Inst.GetPropNodeById("2"));
        // Prop 9 comes from the broken document. Its absence, with prop 2 still there, shows that
        // the old map was kept and nothing of the new one was left behind.
        Assert.Null(PropNodeManager.Inst.GetPropNodeById("9"));
        Assert.Equal(player, scene.Player.transform.position);
    }

    [Fact]
    public void APortalWithoutATargetOnlySendsThePlayerBackToTheSpawnPoint()
    {
        var portal = scene.Prop<PortalPrimitiveBehaviour>("1");
        portal.portalData = null;
        // Moves the player well away first, so that the return to the spawn point can be seen.
        scene.Player.transform.position = new Vector3(5, 0.5f, 5);
        portal.StartTransfer();
        // Allows one fade to black and one back, plus a small margin.
        scene.Seconds(UIController.FadeSeconds * 2 + 0.1f);
        Assert.DoesNotContain(scene.Host.Calls, c => c.method == "httpRequest" && !c.arg.Contains("image3d/getImage"));
        var spawn = scene.Game.spawns[0].transform.position;
        var at = scene.Player.transform.position;
        // Height is left out of the distance, since the player may stand at a different Y from the
        // spawn object.
        Assert.True(Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(at.X, at.Z)) < 0.2f, $"player at {at}, spawn at {spawn}");
    }
}
