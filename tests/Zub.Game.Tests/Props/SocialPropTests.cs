/*
 * Presses like and follow props in a headless PropScene and checks the toasts, colours and
 * pickable flags that result, and the requests that reach the scripted host. Tests that script an
 * answer start play first and call Answer afterwards, because Answer replaces the handler that
 * serves the player's avatar request. The two smaller classes check that a floor does not keep the
 * interact button from a nearby prop, and that the highlight for a near prop can be undone.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Props;

public sealed class SocialPropTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each theory row gets its own scene and
    /// props.
    /// </summary>
    private readonly PropScene scene = new();

    public SocialPropTests()
    {
        // Visitor and author differ, so following is allowed by default. The map id, call source
        // and recommendation are the values the request test expects to find again.
        var info = scene.Game.gameInfo;
        info.myUid = "visitor";
        info.ownerUid = "author";
        info.DIYMapId = "map-1";
        info.callSource = 4;
        info.aliRec = JObject.Parse("{\"rec\":\"a\",\"n\":2}");
        // Two like props show that one answer reaches both; the follow prop shows that a like
        // leaves it alone.
        scene.Build(
            PropScene.Node("1", 1013, new Vector3(0, 0, 0), PropScene.Attr(BehaviorKey.Like, "\"\"")),
            PropScene.Node("2", 1013, new Vector3(3, 0, 0), PropScene.Attr(BehaviorKey.Like, "\"\"")),
            PropScene.Node("3", 1014, new Vector3(6, 0, 0), PropScene.Attr(BehaviorKey.Attention, "\"\"")));
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Gives the same reply to any httpRequest, whatever its argument, and null to other calls.
    /// </summary>
    private void Answer(string method, string text) =>
        scene.Host.Answer = (m, _) => m == "httpRequest" ? (method, text) : null;

    /// <summary>
    /// Skips the avatar image requests, which use the same host method, and takes the newest of the
    /// rest. Last throws when there is none.
    /// </summary>
    private HTTPRequest LastRequest() => FlatJson.FromJson<HTTPRequest>(scene.Host.Calls.Last(c => c.method == "httpRequest" && !c.arg.Contains("image3d/getImage")).arg);

    /// <summary>
    /// Columns are reply method, reply body, expected toast and whether the like counts. Only a
    /// success reply with isSuccess 1 counts; a refusal, unreadable text and a failed request share
    /// one toast, and the data text of the reply is not what is shown.
    /// </summary>
    public static TheoryData<string, string, string, bool> LikeAnswers => new()
    {
        { "HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 1 }), LikeBehaviour.SuccessToast, true },
        { "HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 0, data = "不行" }), LikeBehaviour.FailToast, false },
        { "HttpRequestReceiveSuccess", "not json", LikeBehaviour.FailToast, false },
        { "HttpRequestReceiveFail", FlatJson.ToJson(new HttpResponse { data = "网络连接失败" }), LikeBehaviour.FailToast, false },
    };

    [Theory]
    [MemberData(nameof(LikeAnswers))]
    public void OnlyASuccessfulAnswerLightsEveryLikeProp(string method, string text, string toast, bool done)
    {
        scene.Play(guest: true);
        Answer(method, text);
        scene.Prop<LikeBehaviour>("1").OnInteractive();
        scene.Seconds(1f);
        Assert.Equal(toast, scene.LastToast);
        var likes = new[] { scene.Prop<LikeBehaviour>("1"), scene.Prop<LikeBehaviour>("2") };
        // Only prop 1 was pressed, but both must follow the answer: no longer pickable and in the
        // select colour after success, unchanged after failure.
        Assert.All(likes, l => Assert.Equal(!done, l.isCanPick));
        Assert.All(likes, l => Assert.Equal(done ? l.selectColor : l.unSelectColor, l.CurrentColor));
        Assert.True(scene.Prop<AttentionBehaviour>("3").isCanPick);
        Assert.Equal(done ? 1 : 0, InavBtnManager.GetInst().FreshState());
    }

    /// <summary>
    /// The isSuccess value 2 must fail, so a check for non-zero would not do; a failed request with
    /// an empty body must also end in the toast.
    /// </summary>
    public static TheoryData<string, string, string, bool> FollowAnswers => new()
    {
        { "HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 1 }), AttentionBehaviour.SuccessToast, true },
        { "HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 2 }), AttentionBehaviour.FailToast, false },
        { "HttpRequestReceiveFail", "", AttentionBehaviour.FailToast, false },
    };

    [Theory]
    [MemberData(nameof(FollowAnswers))]
    public void FollowAnswersAreRead(string method, string text, string toast, bool done)
    {
        scene.Play(guest: true);
        Answer(method, text);
        scene.Prop<AttentionBehaviour>("3").OnInteractive();
        scene.Seconds(1f);
        Assert.Equal(toast, scene.LastToast);
        Assert.Equal(!done, scene.Prop<AttentionBehaviour>("3").isCanPick);
    }

    [Fact]
    public void RequestsNameTheMapAndAuthorAndPassTheRecommendationOn()
    {
        scene.Play(guest: true);
        Answer("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 1 }));
        scene.Prop<LikeBehaviour>("1").OnInteractive();
        scene.Frames(3);
        var like = LastRequest();
        Assert.Equal((SocialRequests.VotePath, 1), (like.path, like.requestType));
        var vote = FlatJson.FromJson<VoteMapRequest>(like.paramStr);
        // The recommendation object set in the constructor travels as compact JSON text, with its
        // keys in the same order.
        Assert.Equal(("map-1", 0, "", 4, "{\"rec\":\"a\",\"n\":2}"), (vote.DIYMapId, vote.type, vote.comment, vote.callSource, vote.aliRec));

        // In a portal map the like goes to that map and the follow to its author.
        scene.Game.ugcMapInfoData = new UgcMapInfoData { DIYMapId = "map-2", uid = "other-author" };
        // Only the field is set, with no mode broadcast, so the running scene is not reset and
        // just the code that reads the mode sees a portal.
        scene.Game.gameMode = GameController.GameMode.Portal;
        scene.Prop<AttentionBehaviour>("3").OnInteractive();
        scene.Frames(3);
        var follow = FlatJson.FromJson<FollowUserRequest>(LastRequest().paramStr);
        // Target user and map now come from ugcMapInfoData instead of ownerUid and "map-1", while
        // the call source still comes from gameInfo.
        Assert.Equal(("other-author", "map-2", 4), (follow.toUid, follow.mapId, follow.callSource));
    }

    [Fact]
    public void TheOwnerCannotFollowThemselvesAndTestPlayOnlySimulates()
    {
        // Equals ownerUid, so the follow is refused within the call itself: the toast is there
        // before any frame is stepped, and no request goes out.
        scene.Game.gameInfo.myUid = "author";
        scene.Play(guest: true);
        scene.Prop<AttentionBehaviour>("3").OnInteractive();
        Assert.Equal(AttentionBehaviour.SelfToast, scene.LastToast);
        Assert.DoesNotContain(scene.Host.Calls, c => c.method == "httpRequest" && !c.arg.Contains("image3d/getImage"));

        scene.Game.ToEditMode(GameController.GameMode.Edit);
        scene.Play(guest: false);
        scene.Prop<LikeBehaviour>("2").OnInteractive();
        scene.Seconds(1f);
        Assert.Equal(LikeBehaviour.SimulatedToast, scene.LastToast);
        // Prop 2 was pressed and prop 1 is checked: a simulated like spreads to the other like
        // props as a real one does, but sends nothing.
        Assert.False(scene.Prop<LikeBehaviour>("1").isCanPick);
        Assert.Equal(1, InavBtnManager.GetInst().FreshState());
        Assert.DoesNotContain(scene.Host.Calls, c => c.method == "httpRequest" && !c.arg.Contains("image3d/getImage"));

        // Back in the editor the props are offered again.
        scene.Game.ToEditMode(GameController.GameMode.Edit);
        Assert.True(scene.Prop<LikeBehaviour>("1").isCanPick);
    }

    [Fact]
    public void AGuestStartsWithTheRecordsState()
    {
        // Set before the prop is built. The prop must then stop being pickable without a press,
        // from the stored state alone.
        scene.Game.gameInfo.likeMode = 1;
        scene.Build(PropScene.Node("4", 1013, new Vector3(9, 0, 0), PropScene.Attr(BehaviorKey.Like, "\"\"")));
        scene.Game.isGuest = true;
        scene.Seconds(1f);
        Assert.False(scene.Prop<LikeBehaviour>("4").isCanPick);
    }
}

public sealed class InteractFinderOnAFloorTests : IDisposable
{
    private readonly PropScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void AFloorPropUnderThePlayerDoesNotHideTheNearestInteractiveProp()
    {
        // The floor is scaled 30 times in X and Z, so it lies under the player too. The spawn
        // point is at X 0, Z -8 and the like prop at X -1, Z -6, about 2.2 units away.
        scene.Build(
            PropScene.Node("1", 24, new Vector3(0, 0, 0), s: "30.0000, 1.0000, 30.0000"),
            PropScene.Node("2", 1013, new Vector3(-1, 0, -6), PropScene.Attr(BehaviorKey.Like, "\"\"")));
        scene.Play(guest: false);
        scene.Frames(5);
        var finder = scene.Player.GetComponent<CenterTriggerController>()!;
        Assert.True(scene.InteractShown, $"pick {finder.triggerGo?.name} of {finder.triggerGo?.parent?.name}");
        scene.ClickInteract();
        // The toast belongs to the like prop, which proves that the button acted on it and not on
        // the floor.
        Assert.Equal(LikeBehaviour.SimulatedToast, scene.LastToast);
    }
}

public sealed class InteractiveHighlightTests : IDisposable
{
    private readonly PropScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// A colour in the renderer's property block overrides the one in the shared material, so the
    /// material is read only when the block holds none.
    /// </summary>
    private static Color ColorOf(MeshRenderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.HasColor(Material.ColorName) ? block.GetColor(Material.ColorName) : r.sharedMaterial!.GetColor(Material.ColorName);
    }

    [Fact]
    public void NearingAPropBrightensOnlyItsColoursAndLeavingPutsThemBack()
    {
        scene.Build(PropScene.Node("1", 1013, new Vector3(0, 0, 0), PropScene.Attr(BehaviorKey.Like, "\"\"")));
        scene.Play(guest: false);
        var like = scene.Prop<LikeBehaviour>("1");
        Assert.IsType<InavHighlightBehaviour>(like.hlBehaviour);
        var parts = like.GetComponentsInChildren<MeshRenderer>();
        var before = parts.Select(ColorOf).ToArray();
        // The glow is switched on after the colours were recorded, yet the expected values below
        // build on those, so the glow must not alter the colour read here.
        like.SetLocalColor(like.selectColor);

        like.OnEnterTrigger();
        var lit = parts.Select(ColorOf).ToArray();
        for (int i = 0; i < parts.Length; i++)
        {
            var c = before[i];
            // Dark channels are lifted before scaling: 0.1 becomes 0.2 * 1.3 = 0.26, while 0.5
            // becomes 0.65. Alpha grows only below one half, so 0.4 becomes 0.56 and 1 stays 1.
            float Up(float v) => (v < 0.2f ? v + 0.1f : v) * 1.3f;
            Assert.Equal(new Color(Up(c.r), Up(c.g), Up(c.b), c.a < 0.5f ? c.a * 1.4f : c.a), lit[i]);
        }
        like.OnExitTrigger();
        Assert.Equal(before, parts.Select(ColorOf).ToArray());
        Assert.Equal(like.selectColor, like.CurrentColor); // the glow stays
    }
}
