using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Game.Tests.Host;

/// <summary>
/// A host app that answers the bridge as badly as a test tells it to, on the manual clock. Callers are
/// named; whatever reaches a caller's listeners is written down as "who ok for-X" or "who fail text",
/// and the host's answer meant for caller X always carries "for-X", so a misdelivery shows.
/// </summary>
internal sealed partial class MisbehavingHost : IDisposable
{
    private enum Road { Relayed, Upload, Keyed }

    public readonly BridgeRig Rig = new(mapHost: true, avatarHost: true);
    public readonly List<string> Got = new();
    private readonly Dictionary<string, (Road road, string detail)> callers = new();

    /// <param name="echoes">Whether the host names its answers with the identifier it was given.</param>
    public MisbehavingHost(bool echoes) => Echoes = echoes;

    public bool Echoes { get; }

    private MobileInterface Bridge => Rig.Bridge;

    /// <summary>The answer lines the bridge dropped; each dropped answer is to be logged exactly once.</summary>
    public int DroppedLines => Rig.Log.Count(l => l.StartsWith("host bridge: ") && l.EndsWith("; dropped"));

    // ---- callers ----

    public MisbehavingHost Ask(string who)
    {
        callers[who] = (Road.Relayed, who);
        Bridge.MakeHttpRequest(who, 0, "{}", Ok(who), Fail(who));
        return this;
    }

    /// <summary>A caller that sets its own listeners and identifier and sends its own record.</summary>
    public MisbehavingHost AskAs(string who, string identifier)
    {
        callers[who] = (Road.Relayed, who);
        Bridge.onHttpRequest.Set(Ok(who));
        Bridge.onSaveFail.Set(Fail(who));
        Bridge.MakeHttpRequest(new HTTPRequest { path = who, identifier = identifier });
        return this;
    }

    public MisbehavingHost UploadJson(string who)
    {
        callers[who] = (Road.Upload, who + ".json");
        Bridge.onJsonUploaded.Set(Ok(who));
        Bridge.onSaveFail.Set(Fail(who));
        Bridge.UploadJson(who + ".json");
        return this;
    }

    public MisbehavingHost UploadImage(string who)
    {
        callers[who] = (Road.Upload, "/data/x/" + who + ".png");
        Bridge.onImageUpload.Set(Ok(who));
        Bridge.onSaveFail.Set(Fail(who));
        Bridge.UploadImage(JsonConvert.SerializeObject(new UpLoadImg { fullPath = "/data/x/" + who + ".png", format = 1 }));
        return this;
    }

    /// <summary>A call answered on the keyed road under <paramref name="key"/>; <paramref name="listensForFailure"/> false passes no failure listener.</summary>
    public MisbehavingHost Keyed(string who, string key, bool listensForFailure = true)
    {
        callers[who] = (Road.Keyed, key);
        Bridge.AddClientRespose(key, Ok(who));
        Action<string>? onFail = listensForFailure ? Fail(who) : null;
        switch (key)
        {
            case MobileInterface.showKeyboard: Bridge.ShowKeyboard("{}", onFail); break;
            case MobileInterface.portalKey: Bridge.SkipNative(0, onFail); break;
            case MobileInterface.getPeopleImage: Bridge.GetPeopleImage(onFail); break;
            case MobileInterface.getEngineEntry: Bridge.GetEngineEntryRole(onFail); break;
            default: throw new ArgumentException("no call answers on " + key);
        }
        return this;
    }

    // ---- the host ----

    /// <summary>The host answers <paramref name="who"/>'s call on its road: success, or failure with <paramref name="failText"/>.</summary>
    public MisbehavingHost Answers(string who, bool ok = true, string failText = "")
    {
        var (road, detail) = callers[who];
        string payload = "for-" + who;
        switch (road)
        {
            case Road.Relayed:
                string id = Echoes ? SentIdentifier(who) : "";
                Send(ok ? "HttpRequestReceiveSuccess" : "HttpRequestReceiveFail",
                    FlatJson.ToJson(new HttpResponse { identifier = id, isSuccess = ok ? 1 : 0, data = ok ? payload : failText }));
                break;
            case Road.Upload:
                string kind = detail.EndsWith(".json", StringComparison.Ordinal) ? "Json" : "Image";
                string address = "http://h/" + payload;
                string text = Echoes ? FlatJson.ToJson(new HttpResponse { identifier = detail, isSuccess = ok ? 1 : 0, data = ok ? address : failText }) : ok ? address : failText;
                Send(ok ? $"Upload{kind}ReceiveSuccess" : $"Upload{kind}ReceiveFail", text);
                break;
            case Road.Keyed:
                Replies(detail, ok, ok ? payload : failText);
                return this;
        }
        return this;
    }

    /// <summary>The host answers <paramref name="who"/>'s relayed request with the identifier it was given written as a JSON number.</summary>
    public MisbehavingHost AnswersWithANumber(string who) =>
        Send("HttpRequestReceiveSuccess", "{\"identifier\":" + long.Parse(SentIdentifier(who)) + ",\"isSuccess\":1,\"data\":\"for-" + who + "\"}");

    /// <summary>
    /// The host answers <paramref name="who"/>'s upload with nothing echoed but an address that ends with
    /// the name of the file it was handed, as a host that stores files under their own names does.
    /// </summary>
    public MisbehavingHost AnswersKeepingTheName(string who)
    {
        var (_, detail) = callers[who];
        string kind = detail.EndsWith(".json", StringComparison.Ordinal) ? "Json" : "Image";
        return Send($"Upload{kind}ReceiveSuccess", "http://h/for-" + who + "/" + Path.GetFileName(detail));
    }

    /// <summary>A relayed-request answer record as <paramref name="record"/> writes it, with a name that cannot be read.</summary>
    public MisbehavingHost StrayUnreadable(string record) => Send("HttpRequestReceiveSuccess", record);

    /// <summary>A relayed-request answer the game never asked for, named <paramref name="identifier"/> (empty: unnamed).</summary>
    public MisbehavingHost StrayRelayed(string identifier, bool ok = true) => Send(ok ? "HttpRequestReceiveSuccess" : "HttpRequestReceiveFail",
        FlatJson.ToJson(new HttpResponse { identifier = identifier, isSuccess = ok ? 1 : 0, data = "stray" }));

    public MisbehavingHost StrayUpload(string identifier) =>
        Send("UploadJsonReceiveSuccess", identifier.Length == 0 ? "http://h/stray" : FlatJson.ToJson(new HttpResponse { identifier = identifier, isSuccess = 1, data = "http://h/stray" }));

    /// <summary>A success answer whose body is the service's own record, with an identifier member of the service's.</summary>
    public MisbehavingHost AnswersWithBody(string who) =>
        Send("HttpRequestReceiveSuccess", "{\"identifier\":\"svc-7\",\"code\":0,\"data\":\"for-" + who + "\"}");

    public MisbehavingHost Replies(string key, bool ok, string data) =>
        Send("ReceiveMessageFromClient", FlatJson.ToJson(new ClientResponse { isSuccess = ok ? 1 : 0, data = data, funcName = key }));

    public MisbehavingHost Wait(float seconds)
    {
        Rig.Seconds(seconds);
        return this;
    }

    /// <summary>The relayed-request time-out and a little more.</summary>
    public MisbehavingHost RelayedTimesOut() => Wait(Bridge.httpLine.TimeoutSeconds + 1);

    public MisbehavingHost UploadTimesOut() => Wait(Bridge.uploadLine.TimeoutSeconds + 1);

    /// <summary>Just past the end of the hold after a relayed request's time-out.</summary>
    public MisbehavingHost RelayedHoldEnds() => Wait(Bridge.httpLine.HoldSeconds + 1);

    public MisbehavingHost UploadHoldEnds() => Wait(Bridge.uploadLine.HoldSeconds + 1);

    /// <summary>Long enough for every hold and reserved identifier to end.</summary>
    public MisbehavingHost MuchLater() => Wait(Math.Max(Bridge.httpLine.HoldSeconds, Bridge.uploadLine.HoldSeconds) + 5);

    // ---- checks ----

    /// <summary>
    /// Nothing holds any road: a new relayed request, upload and keyed call each go to the host at once
    /// and their answers reach them.
    /// </summary>
    public void AssertEveryRoadIsFree()
    {
        Assert.True(Bridge.httpLine.Idle, "the relayed-request line is still taken");
        Assert.True(Bridge.uploadLine.Idle, "the upload line is still taken");
        int before = Got.Count;
        int calls = Rig.MapHost!.Calls.Count;
        Ask("free-http");
        Assert.Equal(calls + 1, Rig.MapHost.Calls.Count);
        Answers("free-http");
        UploadJson("free-upload");
        Assert.Equal(calls + 2, Rig.MapHost.Calls.Count);
        Answers("free-upload");
        Keyed("free-keyed", MobileInterface.showKeyboard);
        Answers("free-keyed");
        Assert.Equal(["free-http ok for-free-http", "free-upload ok for-free-upload", "free-keyed ok for-free-keyed"], Got.Skip(before));
    }

    /// <summary>Every success that reached a caller carried that caller's own answer.</summary>
    public void AssertNothingReachedAStranger()
    {
        foreach (string line in Got)
        {
            var m = OkLine().Match(line);
            if (m.Success) Assert.True(m.Groups[1].Value == m.Groups[2].Value, "misdelivered: " + line);
        }
    }

    public void Dispose() => Rig.Dispose();

    private MisbehavingHost Send(string method, string text)
    {
        Rig.HostSends(method, text);
        Rig.Frames(2);
        return this;
    }

    private string SentIdentifier(string who)
    {
        var sent = Rig.MapHost!.Calls.Where(c => c.method == "httpRequest").Select(c => FlatJson.FromJson<HTTPRequest>(c.arg)).LastOrDefault(r => r.path == who);
        return sent?.identifier ?? throw new InvalidOperationException($"the host never got {who}'s request, so it cannot name it");
    }

    private Action<string> Ok(string who) => t => Got.Add($"{who} ok {Payload(t)}");

    private Action<string> Fail(string who) => t => Got.Add($"{who} fail {t}");

    private static string Payload(string text) => PayloadMark().Match(text) is { Success: true } m ? m.Value : text;

    [GeneratedRegex(@"for-[\w-]+")]
    private static partial Regex PayloadMark();

    [GeneratedRegex(@"^([\w-]+) ok for-([\w-]+)$")]
    private static partial Regex OkLine();
}
