using Xunit;
using Zub.Game;

namespace Zub.Game.Tests.Host;

/// <summary>
/// A host that answers out of order, late, never, twice, or not at all by name: every answer reaches
/// the caller that asked for it and nobody else, every answer the bridge cannot pair is dropped and
/// logged once, and no road stays taken.
/// </summary>
public sealed class MisbehavingHostTests
{
    private const string Keyboard = MobileInterface.showKeyboard;
    private const string Portal = MobileInterface.portalKey;
    private const string People = MobileInterface.getPeopleImage;
    private const string Entry = MobileInterface.getEngineEntry;
    private const string Failed = MobileInterface.RequestFailed;

    private sealed record Case(string Name, bool Echoes, Func<MisbehavingHost, MisbehavingHost> Script, string[] Expected, int Dropped);

    private static readonly Case[] All =
    [
        new("out of order, relayed", true,
            h => h.Ask("w").Answers("w").Ask("a").Ask("b").RelayedTimesOut().Answers("b").Answers("a"),
            ["w ok for-w", "a fail " + Failed, "b ok for-b"], 1),
        new("out of order, uploads", true,
            h => h.UploadJson("w").Answers("w").UploadJson("a").UploadImage("b").UploadTimesOut().Answers("b").Answers("a"),
            ["w ok for-w", "a fail " + Failed, "b ok for-b"], 1),
        new("out of order, keyed", true,
            h => h.Keyed("k", Keyboard).Keyed("p", Portal).Keyed("e", Entry).Answers("e").Answers("p").Answers("k"),
            ["e ok for-e", "p ok for-p", "k ok for-k"], 0),
        new("late, relayed, to a host that names its answers", true,
            h => h.Ask("w").Answers("w").Ask("a").Ask("b").RelayedTimesOut().Answers("a").Answers("b"),
            ["w ok for-w", "a fail " + Failed, "b ok for-b"], 1),
        new("late, upload, to a host that names its answers", true,
            h => h.UploadImage("w").Answers("w").UploadImage("a").UploadJson("b").UploadTimesOut().Answers("a").Answers("b"),
            ["w ok for-w", "a fail " + Failed, "b ok for-b"], 1),
        new("failed, relayed", true,
            h => h.Ask("a").Answers("a", ok: false, failText: "地图不存在").Ask("b").Answers("b", ok: false),
            ["a fail 地图不存在", "b fail " + Failed], 0),
        new("failed, uploads", true,
            h => h.UploadJson("a").Answers("a", ok: false, failText: "disk full").UploadImage("b").Answers("b", ok: false),
            ["a fail " + Failed, "b fail " + Failed], 0),
        // The vote's failure listener was the last one installed; the keyboard's failure is still the keyboard's.
        new("failed, keyed", true,
            h => h.Ask("vote").Answers("vote").Keyed("keyboard", Keyboard).Answers("keyboard", ok: false)
                .Keyed("portal", Portal).Answers("portal", ok: false, failText: "服务器错误")
                .Keyed("people", People, listensForFailure: false).Answers("people", ok: false)
                .Replies(MobileInterface.onUpdateDataAction, ok: false, "pushed"),
            ["vote ok for-vote", "keyboard fail " + Failed, "portal fail 服务器错误"], 1),
        new("stray, relayed, to a host that names its answers", true,
            h => h.Ask("w").Answers("w").StrayRelayed("").Ask("a").StrayRelayed("nobody").StrayRelayed("nobody", ok: false).Answers("a"),
            ["w ok for-w", "a ok for-a"], 3),
        new("stray, uploads", true,
            h => h.StrayUpload("").StrayUpload("nobody.json").UploadJson("a").Answers("a").StrayUpload("a.json"),
            ["a ok for-a"], 3),
        new("stray, keyed", true,
            h => h.Replies(Portal, ok: true, "for-nobody").Replies(People, ok: false, "").Keyed("k", Keyboard).Replies(Entry, ok: true, "for-nobody").Answers("k"),
            ["k ok for-k"], 3),
        // A stray named answer to a host not yet known to name its answers must not end the hold.
        new("stray, then a host that echoes nothing times out", false,
            h => h.StrayRelayed("nobody").Ask("a").Ask("b").RelayedTimesOut().Answers("a").Answers("b"),
            ["a fail " + Failed, "b ok for-b"], 2),
        new("never, then much later, relayed, to a host that names its answers", true,
            h => h.Ask("w").Answers("w").Ask("a").RelayedTimesOut().Ask("b").Answers("b").MuchLater().Ask("c").Answers("a").Answers("c"),
            ["w ok for-w", "a fail " + Failed, "b ok for-b", "c ok for-c"], 1),
        new("never, then much later, relayed, from a host that echoes nothing", false,
            h => h.Ask("a").Ask("b").RelayedTimesOut().RelayedHoldEnds().Answers("b").MuchLater().Answers("a"),
            ["a fail " + Failed, "b ok for-b"], 1),
        new("never, then much later, upload, from a host that echoes nothing", false,
            h => h.UploadJson("a").UploadImage("b").UploadTimesOut().UploadHoldEnds().Answers("b").MuchLater().Answers("a"),
            ["a fail " + Failed, "b ok for-b"], 1),
        new("doubled, relayed", true,
            h => h.Ask("a").Ask("b").Answers("a").Answers("a").Answers("b").Answers("b"),
            ["a ok for-a", "b ok for-b"], 2),
        // The map document's address must not go to the sound record's upload.
        new("doubled, uploads", true,
            h => h.UploadJson("map").UploadJson("sound").Answers("map").Answers("map").Answers("sound").Answers("sound"),
            ["map ok for-map", "sound ok for-sound"], 2),
        new("doubled, keyed", true,
            h => h.Keyed("k", Keyboard).Answers("k").Answers("k").Keyed("e", Entry).Answers("e", ok: false).Answers("e", ok: false),
            ["k ok for-k", "e fail " + Failed], 2),
        new("doubled, to a host that echoes nothing, with nothing out", false,
            h => h.Ask("a").Answers("a").Answers("a").UploadJson("u").Answers("u").Answers("u"),
            ["a ok for-a", "u ok for-u"], 2),
        new("a host that echoes nothing: the late answer holds the line", false,
            h => h.Ask("a").Ask("b").RelayedTimesOut().Answers("a").Answers("b").UploadJson("c").UploadJson("d").UploadTimesOut().Answers("c").Answers("d"),
            ["a fail " + Failed, "b ok for-b", "c fail " + Failed, "d ok for-d"], 2),
        // The service's body names something of its own: the answer is the caller's, and the host still gets the hold.
        new("a body with its own identifier member", false,
            h => h.Ask("a").AnswersWithBody("a").Ask("b").Ask("c").RelayedTimesOut().AnswersWithBody("b").AnswersWithBody("c"),
            ["a ok for-a", "b fail " + Failed, "c ok for-c"], 1),
        // The caller's "777" comes back as 777: still its name, so the doubled answer is not the next caller's.
        new("doubled, relayed, its identifier echoed as a number", true,
            h => h.AskAs("a", "777").AskAs("b", "778").AnswersWithANumber("a").AnswersWithANumber("a").AnswersWithANumber("b"),
            ["a ok for-a", "b ok for-b"], 1),
        new("a name that cannot be read, from a host that names its answers", true,
            h => h.Ask("w").Answers("w").Ask("a")
                .StrayUnreadable("{\"identifier\":{\"id\":1},\"isSuccess\":1,\"data\":\"for-nobody\"}")
                .StrayUnreadable("{\"identifier\":\"").Answers("a"),
            ["w ok for-w", "a ok for-a"], 2),
        // A host that echoes nothing but keeps the file's name: the map document's address is the map's alone.
        new("doubled, uploads, from a host that keeps the files' names", false,
            h => h.UploadJson("map").UploadJson("sound").AnswersKeepingTheName("map").AnswersKeepingTheName("map").AnswersKeepingTheName("sound")
                .UploadImage("p").UploadImage("q").AnswersKeepingTheName("p").AnswersKeepingTheName("p").AnswersKeepingTheName("q"),
            ["map ok for-map", "sound ok for-sound", "p ok for-p", "q ok for-q"], 2),
        // A caller's own identifier, reused after a time-out, is not the old request's any more.
        new("a reused identifier after a time-out", true,
            h => h.Ask("w").Answers("w").AskAs("a", "mine").RelayedTimesOut().AskAs("b", "mine").StrayRelayed("mine").Answers("b"),
            ["w ok for-w", "a fail " + Failed, "b ok for-b"], 1),
    ];

    public static TheoryData<string> Cases => new(All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryAnswerReachesOnlyTheCallThatAskedForIt(string name)
    {
        var c = All.Single(x => x.Name == name);
        using var host = new MisbehavingHost(c.Echoes);
        c.Script(host);
        Assert.Equal(c.Expected, host.Got);
        host.AssertNothingReachedAStranger();
        Assert.Equal(c.Dropped, host.DroppedLines);
        host.AssertEveryRoadIsFree();
        Assert.Equal(c.Echoes, host.Rig.Bridge.httpLine.HostEchoesIdentifiers);
    }
}
