/*
 * Checks how calls made on the mobile bridge are paired with what the host app sends back. Each
 * test builds a rig with a map host, an avatar host or neither, makes bridge calls, plays the host
 * by sending named messages, then steps frames or seconds and compares what the listeners got.
 * Relayed HTTP requests and uploads go out one at a time and are answered in line or by
 * identifier, while keyed calls are answered by the name in funcName. Answers are delivered in a
 * later frame than the call, which is why a sent message is followed by two frames before the
 * result is read.
 */
using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Game.Tests.Host;

public sealed class MobileInterfaceTests
{
    /// <summary>
    /// Builds a keyed reply as the host would send it: key travels in funcName, which the bridge
    /// uses to find the callback, and ok is 1 for success or 0 for failure.
    /// </summary>
    private static string Reply(int ok, string data, string key) =>
        FlatJson.ToJson(new ClientResponse { isSuccess = ok, data = data, funcName = key });

    /// <summary>
    /// Registering under a key replaces the earlier callback, so one reply after two calls yields a
    /// single "second" entry. A reply with an unknown key and a text that is not JSON must reach
    /// neither a callback nor the shared failure listener.
    /// </summary>
    [Fact]
    public void KeyedRepliesReachOnlyTheLatestCallbackOfTheirKey()
    {
        using var rig = new BridgeRig();
        var got = new List<string>();
        var failures = new List<string>();
        rig.Bridge.onSaveFail.AddListener(failures.Add);
        rig.Bridge.AddClientRespose("showKeyboard", t => got.Add("first " + t));
        rig.Bridge.ShowKeyboard("{}");
        rig.Bridge.AddClientRespose("showKeyboard", t => got.Add("second " + t));
        rig.Bridge.ShowKeyboard("{}");
        rig.HostSends("ReceiveMessageFromClient", Reply(1, "你好", "showKeyboard"));
        rig.HostSends("ReceiveMessageFromClient", Reply(1, "nobody", "unregistered"));
        rig.HostSends("ReceiveMessageFromClient", "{not json");
        rig.Frames(2);
        Assert.Equal(["second 你好"], got);
        Assert.Empty(failures);
    }

    [Fact]
    public void ReplyLogLineKeepsTypedTextsOutUnlessDebugLoggingIsOn()
    {
        using var rig = new BridgeRig();
        rig.Bridge.AddClientRespose("showKeyboard", _ => { });
        Logger.IsDebug = false;
        rig.Bridge.ShowKeyboard("{}");
        rig.HostSends("ReceiveMessageFromClient", Reply(1, "my secret chat", "showKeyboard"));
        rig.Frames(2);
        // The log line must still be written and still name the key; without this check, dropping
        // the whole line would also satisfy the next assertion.
        Assert.Contains(rig.Log, l => l.StartsWith("ReceiveMessageFromClient msg=") && l.Contains("showKeyboard"));
        Assert.DoesNotContain(rig.Log, l => l.Contains("my secret chat"));
        // The flag is static and would carry over into later tests, hence the finally that turns
        // it off again. A second keyboard call is made first so that the second reply has a call
        // to answer.
        Logger.IsDebug = true;
        try
        {
            rig.Bridge.ShowKeyboard("{}");
            rig.HostSends("ReceiveMessageFromClient", Reply(1, "my secret chat", "showKeyboard"));
            rig.Frames(2);
            Assert.Contains(rig.Log, l => l.Contains("my secret chat"));
        }
        finally { Logger.IsDebug = false; }
    }

    /// <summary>
    /// The failure text comes from the data member when the host's text parses and data is not
    /// empty. An empty text, an empty data member or an HTML page falls back to the default. The
    /// identifier is blank or absent here, so the answer is paired with the one request that is
    /// out.
    /// </summary>
    [Theory]
    [InlineData("", "请求失败")]
    [InlineData("{\"identifier\":\"\",\"isSuccess\":0,\"data\":\"地图不存在\"}", "地图不存在")]
    [InlineData("{\"identifier\":\"\",\"isSuccess\":0,\"data\":\"\"}", "请求失败")]
    [InlineData("<html>502</html>", "请求失败")]
    public void RelayedRequestFailureHandsTheHostsMessageOrTheDefault(string hostText, string expected)
    {
        using var rig = new BridgeRig();
        var failures = new List<string>();
        rig.Bridge.MakeHttpRequest("zubGame/voteMap", 1, "{}", _ => Assert.Fail("no success expected"), failures.Add);
        rig.HostSends("HttpRequestReceiveFail", hostText);
        rig.Frames(2);
        Assert.Equal([expected], failures);
    }

    [Fact]
    public void AnswerNeverArrivesInsideTheCallThatAskedForIt()
    {
        using var rig = new BridgeRig();
        // The host answers while the bridge is still inside its call to it, the earliest moment
        // possible. The bridge must hold that answer back, so that a caller's listener never runs
        // before the call has returned.
        rig.MapHost!.Answer = (m, _) => m == "httpRequest" ? ("HttpRequestReceiveSuccess", "{\"ok\":1}") : null;
        var got = new List<string>();
        rig.Bridge.MakeHttpRequest("social/followUser", 0, "{}", got.Add, _ => { });
        Assert.Empty(got);
        rig.Frames(1); // the frame the call was made in
        Assert.Empty(got);
        rig.Frames(1);
        Assert.Equal(["{\"ok\":1}"], got);
        var (method, arg) = Assert.Single(rig.MapHost.Calls);
        Assert.Equal("httpRequest", method);
        var sent = FlatJson.FromJson<HTTPRequest>(arg);
        // The caller gave no header and no identifier: the header goes out empty, while the bridge
        // fills in an identifier for pairing the answer.
        Assert.Equal(("social/followUser", 0, "{}", ""), (sent.path, sent.requestType, sent.paramStr, sent.headerStr));
        Assert.NotEmpty(sent.identifier);
        // Pins the member order of the JSON text the host receives. The comparison stops where the
        // identifier's value begins, because that value is generated.
        Assert.StartsWith("{\"path\":\"social/followUser\",\"requestType\":0,\"paramStr\":\"{}\",\"identifier\":\"", arg);
    }

    [Fact]
    public void EveryRelayedRequestCarriesAnIdentifierOfItsOwn()
    {
        using var rig = new BridgeRig();
        // Sent twice below. The first sending keeps "mine"; the second must go out under another
        // identifier, or one answer could fit both. The caller's object keeps "mine" throughout,
        // so the replacement may not be written back into it.
        var reused = new HTTPRequest { path = "b", identifier = "mine" };
        rig.Bridge.MakeHttpRequest("a", 0, "", _ => { }, _ => { });
        rig.Bridge.MakeHttpRequest(reused);
        rig.Bridge.MakeHttpRequest(reused);
        // Requests go out one at a time, so the last recorded call is the one outstanding, and
        // answering it releases the next. Reading all three identifiers before answering would
        // find a single call.
        for (int i = 0; i < 3; i++)
        {
            string id = FlatJson.FromJson<HTTPRequest>(rig.MapHost!.Calls[^1].arg).identifier;
            rig.HostSends("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { identifier = id, isSuccess = 1 }));
            rig.Frames(2);
        }
        var ids = rig.MapHost!.Calls.Select(c => FlatJson.FromJson<HTTPRequest>(c.arg).identifier).ToList();
        Assert.Equal(3, ids.Distinct().Count());
        Assert.DoesNotContain("", ids);
        Assert.Equal("mine", ids[1]);
        Assert.Equal("mine", reused.identifier);
    }

    [Fact]
    public void WithoutTheMapHostTheFiveArgumentRequestGoesToTheAvatarHost()
    {
        using var rig = new BridgeRig(mapHost: false, avatarHost: true);
        rig.Bridge.MakeHttpRequest("image3d/getImage", 0, "", _ => { }, _ => { });
        Assert.Equal(["httpRequest"], rig.AvatarHost!.Methods);
    }

    [Fact]
    public void RelayedRequestsWaitInLineAndEachAnswerReachesItsOwnListeners()
    {
        using var rig = new BridgeRig();
        var got = new List<string>();
        rig.Bridge.MakeHttpRequest("a", 0, "", t => got.Add("a ok " + t), t => got.Add("a fail " + t));
        // The caller sets its listeners, then sends with the record overload.
        rig.Bridge.onHttpRequest.Set(t => got.Add("b ok " + t));
        rig.Bridge.onSaveFail.Set(t => got.Add("b fail " + t));
        // The listeners are taken when the request is made, not when it is sent or answered: c
        // installs its own before b has gone out, yet b's failure below still arrives as "b fail".
        rig.Bridge.MakeHttpRequest(new HTTPRequest { path = "b", requestType = 1 });
        rig.Bridge.MakeHttpRequest("c", 0, "", t => got.Add("c ok " + t), t => got.Add("c fail " + t));
        // Three requests were made but a is the one out; b and c wait until the answer before
        // theirs has been delivered.
        Assert.Single(rig.MapHost!.Calls);

        rig.HostSends("HttpRequestReceiveSuccess", "1");
        rig.Frames(2);
        Assert.Equal(["a ok 1"], got);
        Assert.Equal(2, rig.MapHost.Calls.Count);
        Assert.Contains("\"path\":\"b\"", rig.MapHost.Calls[1].arg);

        // An empty failure text becomes the default message, and a failure frees the line for c
        // just as a success does.
        rig.HostSends("HttpRequestReceiveFail", "");
        rig.Frames(2);
        rig.HostSends("HttpRequestReceiveSuccess", "3");
        rig.Frames(2);
        Assert.Equal(["a ok 1", "b fail 请求失败", "c ok 3"], got);
        Assert.Equal(3, rig.MapHost.Calls.Count);

        // An answer with nothing outstanding is dropped, not handed to the last listener.
        rig.HostSends("HttpRequestReceiveSuccess", "stray");
        rig.Frames(2);
        Assert.Equal(3, got.Count);
    }

    /// <summary>
    /// Plain texts carry no identifier, so order is the one clue to whose answer it is. After a
    /// times out, b is held back until a's late answer has been swallowed; had b been sent at once,
    /// "answer-of-A" would have been handed to b.
    /// </summary>
    [Fact]
    public void LateAnswerFromAHostThatEchoesNothingIsNeverTakenForTheNextRequests()
    {
        using var rig = new BridgeRig();
        var got = new List<string>();
        rig.Bridge.MakeHttpRequest("a", 0, "", t => got.Add("a ok " + t), t => got.Add("a fail " + t));
        rig.Bridge.MakeHttpRequest("b", 0, "", t => got.Add("b ok " + t), t => got.Add("b fail " + t));
        rig.Seconds(rig.Bridge.httpLine.TimeoutSeconds - 1);
        Assert.Empty(got);
        // Brings the clock to one second past the timeout, so the two checks bracket the deadline:
        // nothing at T - 1, the failure by T + 1.
        rig.Seconds(2);
        Assert.Equal(["a fail 请求失败"], got);
        // The line stays closed for a's late answer: b is not out yet.
        Assert.Single(rig.MapHost!.Calls);
        // This text reaches no listener, as a has already failed, but it ends the hold and lets b
        // go out.
        rig.HostSends("HttpRequestReceiveSuccess", "answer-of-A");
        rig.Frames(2);
        Assert.Equal(["a fail 请求失败"], got);
        Assert.Equal(2, rig.MapHost.Calls.Count);
        rig.HostSends("HttpRequestReceiveSuccess", "answer-of-B");
        rig.Frames(2);
        Assert.Equal(["a fail 请求失败", "b ok answer-of-B"], got);
    }

    [Fact]
    public void WhenTheLateAnswerNeverComesTheLineOpensAfterTheSecondDeadline()
    {
        using var rig = new BridgeRig();
        var got = new List<string>();
        rig.Bridge.MakeHttpRequest("a", 0, "", t => got.Add("a ok " + t), t => got.Add("a fail " + t));
        rig.Bridge.MakeHttpRequest("b", 0, "", t => got.Add("b ok " + t), t => got.Add("b fail " + t));
        // With T for the timeout and H for the hold, the checks fall at T + 1 (a has failed), T +
        // H - 1 (b still held) and T + H + 1 (b sent). The hold is thus counted from the timeout,
        // not from the sending.
        rig.Seconds(rig.Bridge.httpLine.TimeoutSeconds + 1);
        rig.Seconds(rig.Bridge.httpLine.HoldSeconds - 2);
        Assert.Single(rig.MapHost!.Calls);
        rig.Seconds(2);
        Assert.Equal(2, rig.MapHost.Calls.Count);
        rig.HostSends("HttpRequestReceiveSuccess", "answer-of-B");
        rig.Frames(2);
        Assert.Equal(["a fail 请求失败", "b ok answer-of-B"], got);
    }

    [Fact]
    public void HostThatEchoesIdentifiersGetsAnswersMatchedByNameAndStrayOnesDropped()
    {
        using var rig = new BridgeRig();
        var got = new List<string>();
        // Reads the identifier out of what the host was actually sent; call counts from 0 in
        // sending order, so asking for a request still waiting in line would be out of range.
        string IdOf(int call) => FlatJson.FromJson<HTTPRequest>(rig.MapHost!.Calls[call].arg).identifier;
        string Answer(string id, string data) => FlatJson.ToJson(new HttpResponse { identifier = id, isSuccess = 1, data = data });

        rig.Bridge.MakeHttpRequest("first", 0, "", t => got.Add("first ok"), t => got.Add("first fail " + t));
        rig.HostSends("HttpRequestReceiveSuccess", Answer(IdOf(0), ""));
        rig.Frames(2);
        // One answer that names the outstanding request is enough for the bridge to learn that
        // this host echoes identifiers, which changes what happens after a time-out below.
        Assert.True(rig.Bridge.httpLine.HostEchoesIdentifiers);

        rig.Bridge.MakeHttpRequest("a", 0, "", t => got.Add("a ok"), t => got.Add("a fail " + t));
        rig.Bridge.MakeHttpRequest("b", 0, "", t => got.Add("b ok " + FlatJson.FromJson<HttpResponse>(t).data), t => got.Add("b fail " + t));
        rig.Seconds(rig.Bridge.httpLine.TimeoutSeconds + 1);
        // A host that names its answers needs no hold: b goes out at once.
        Assert.Equal(3, rig.MapHost!.Calls.Count);
        // Both messages arrive while b is outstanding. The first names a, which has already
        // failed, and the second names no request, so neither may complete b, not even as a
        // failure.
        rig.HostSends("HttpRequestReceiveSuccess", Answer(IdOf(1), "answer-of-A"));
        rig.HostSends("HttpRequestReceiveFail", FlatJson.ToJson(new HttpResponse { identifier = "nobody", data = "x" }));
        rig.Frames(2);
        Assert.Equal(["first ok", "a fail 请求失败"], got);
        rig.HostSends("HttpRequestReceiveSuccess", Answer(IdOf(2), "answer-of-B"));
        rig.Frames(2);
        Assert.Equal(["first ok", "a fail 请求失败", "b ok answer-of-B"], got);
    }

    /// <summary>
    /// With no host at all, the relayed, upload and keyed calls each still end in a failure, and
    /// not inside the call. The upload passes no listener of its own, so its failure lands on the
    /// one the request before it installed, giving the second plain entry.
    /// </summary>
    [Fact]
    public void UnreachableHostFailsTheRequestInALaterFrame()
    {
        using var rig = new BridgeRig(mapHost: false, avatarHost: false);
        var got = new List<string>();
        rig.Bridge.MakeHttpRequest("a", 0, "", t => got.Add("ok"), got.Add);
        rig.Bridge.UploadJson("u1_12_987.json");
        rig.Bridge.GetPeopleImage(t => got.Add("keyed " + t));
        Assert.Empty(got);
        rig.Frames(2);
        // Sorting by length puts the prefixed keyed entry last, so the check does not depend on
        // the order of delivery.
        Assert.Equal(["请求失败", "请求失败", "keyed 请求失败"], got.OrderBy(x => x.Length).ToList());
        Assert.Contains(rig.Log, l => l == "Orbix Error = 调用端口失败 Android Call");
        Assert.Contains(rig.Log, l => l == "Orbix Error = 调用端口失败 Android RollCall");
    }

    /// <summary>
    /// Gives the keyed calls one common shape, so the theory can pass a failure listener or null to
    /// each. The music page also takes a success callback, which does nothing here.
    /// </summary>
    public static TheoryData<string, Action<MobileInterface, Action<string>>> CallsExpectingAnswers => new()
    {
        { "keyboard", (b, f) => b.ShowKeyboard("{}", f) },
        { "game record", (b, f) => b.GetGameJson(f) },
        { "portal", (b, f) => b.SkipNative(1, f) },
        { "music page", (b, f) => b.GotoUploadMusicView(_ => { }, f) },
        { "engine entry", (b, f) => b.GetEngineEntryRole(f) },
        { "people image", (b, f) => b.GetPeopleImage(f) },
    };

    [Theory]
    [MemberData(nameof(CallsExpectingAnswers))]
    public void FailedCallReachesOnlyItsOwnListenerNeverTheLastRelayedRequests(string what, Action<MobileInterface, Action<string>> call)
    {
        using var rig = new BridgeRig(mapHost: false, avatarHost: false);
        var got = new List<string>();
        rig.Bridge.MakeHttpRequest("a", 0, "", _ => got.Add("a ok"), t => got.Add("a fail " + t));
        call(rig.Bridge, t => got.Add(what + " " + t));
        // A keyed call without a listener must not borrow the one left by request a; if it did, a
        // third entry would appear.
        call(rig.Bridge, null!);
        rig.Frames(3);
        Assert.Equal(["a fail 请求失败", what + " 请求失败"], got.Order().ToList());
    }

    /// <summary>
    /// Two calls share a key and the second throws inside the host. That one fails by itself, and
    /// its registration must not displace the first, which is still owed a reply. The second's
    /// failure therefore comes first in the list.
    /// </summary>
    [Fact]
    public void AKeyedCallTheHostNeverGotLeavesTheEarlierCallItsReply()
    {
        using var rig = new BridgeRig();
        var got = new List<string>();
        rig.Bridge.AddClientRespose("showKeyboard", t => got.Add("typed " + t));
        rig.Bridge.ShowKeyboard("{}", t => got.Add("first fail " + t));
        rig.MapHost!.Answer = (_, _) => throw new InvalidOperationException("host busy");
        rig.Bridge.ShowKeyboard("{}", t => got.Add("second fail " + t));
        // The host is silent again, so the reply sent below is the only one the first call can
        // get.
        rig.MapHost.Answer = null;
        rig.Frames(2);
        rig.HostSends("ReceiveMessageFromClient", Reply(0, "", "showKeyboard"));
        rig.Frames(2);
        Assert.Equal(["second fail 请求失败", "first fail 请求失败"], got);
    }

    [Fact]
    public void UploadsWaitInLineAndAnAnswerOfTheOtherKindIsDropped()
    {
        using var rig = new BridgeRig();
        var got = new List<string>();
        rig.Bridge.onImageUpload.Set(t => got.Add("image " + t));
        rig.Bridge.onSaveFail.Set(t => got.Add("fail " + t));
        rig.Bridge.UploadImage("{\"fullPath\":\"/d/x.png\",\"format\":1}");
        rig.Bridge.onJsonUploaded.Set(t => got.Add("json " + t));
        rig.Bridge.UploadJson("x.json");
        Assert.Equal(["uploadImage"], rig.MapHost!.Methods);

        // The image is outstanding, so a JSON answer cannot be its own. Taking it would give a
        // listener the wrong address and free the line too early.
        rig.HostSends("UploadJsonReceiveSuccess", "http://wrong");
        rig.HostSends("UploadImageReceiveSuccess", "http://h/x.png");
        rig.Frames(2);
        Assert.Equal(["image http://h/x.png"], got);
        Assert.Equal(["uploadImage", "uploadJson"], rig.MapHost.Methods);
        Assert.Equal("x.json", rig.MapHost.Calls[1].arg);

        // Unlike a relayed request, an upload does not pass the host's failure text on: "disk
        // full" becomes the default message.
        rig.HostSends("UploadJsonReceiveFail", "disk full");
        rig.Frames(2);
        Assert.Equal(["image http://h/x.png", "fail 请求失败"], got);
    }

    [Fact]
    public void AnswerMethodsHandTheirTextsOnAndUnknownOrBrokenMessagesChangeNothing()
    {
        using var rig = new BridgeRig();
        var got = new List<string>();
        rig.Bridge.onMaterialUpload.AddListener(t => got.Add("material " + t));
        rig.Bridge.onGetGameJson.AddListener(t => got.Add("game " + t));
        var mic = new MicListener();
        Seams.Register<IMicPermissionListener>(mic);
        {
            // The host's words are ignored here: the listener gets a fixed success text, while the
            // game record's text below is handed on unchanged.
            rig.HostSends("MaterialPublishSuccess", "whatever the host says");
            rig.HostSends("GetGameJsonReceive", "{}");
            rig.HostSends("PermissionResponse", "{\"permissionType\":\"1\",\"grantType\":1}");
            rig.HostSends("PermissionResponse", "garbage");
            rig.HostSends("PermissionResponse", "{\"permissionType\":\"0\",\"grantType\":2}");
            rig.HostSends("UpdateDataAction", "[]");
            rig.HostSends("NoSuchMethod", "x");
            rig.Frames(2);
        }

        Assert.Equal(["material 成功", "game {}"], got);
        Assert.Equal(2, mic.Grant);
        Assert.Contains(rig.Log, l => l.Contains("no method NoSuchMethod"));
    }

    private sealed class MicListener : IMicPermissionListener
    {
        /// <summary>
        /// Holds the latest grant reported. It starts at -1, which none of the messages sends, so a
        /// listener that was never called fails the check for 2.
        /// </summary>
        public int Grant = -1;
        public void OnMicPermission(int grantType) => Grant = grantType;
        public void OnSettingsPageOpened() { }
    }
}
