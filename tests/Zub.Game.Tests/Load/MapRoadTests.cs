/*
 * Drives a LoadRig from the host's record through download and build to the first mode, then
 * checks the mode, the host calls, the saves and the toast. A test sets the record, the file
 * bodies and the faults before rig.Start, because the loader asks for the record in the first
 * frame. It then steps the scene until the loader reports isMapReady or isQuitting, and a little
 * further so that late calls are seen. xUnit creates a new instance per case, so each case has its
 * own rig and server.
 */
using Xunit;
using Zub.Engine;
using TestMap = Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Load;

/// <summary>Every road from the host's game record to the first mode, and what the host hears along it.</summary>
public sealed class MapRoadTests : IAsyncLifetime
{
    private LoadRig rig = null!;

    public Task InitializeAsync()
    {
        rig = new LoadRig();
        rig.Files.Put("/maps/small.json", TestMap.Content("playable_small.json"));
        rig.Files.Put("/maps/template.json", TestMap.Content("template_empty.json"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Turns the record into a stored map "m1" with a document to download. The rig's myUid is
    /// "me", so that owner makes the player the owner and another name makes a viewer. It
    /// overwrites jsonUrl, so a test that wants another document must set its URL afterwards.
    /// </summary>
    private void Existing(string owner, int publish = 0, int mapType = 1, int roomMode = 3)
    {
        rig.Info.DIYMapId = "m1";
        rig.Info.jsonUrl = rig.Files.Url("/maps/small.json");
        rig.Info.ownerUid = owner;
        rig.Info.isPublish = publish;
        rig.Info.mapType = mapType;
        rig.Record.onLineDataInfo!.roomMode = roomMode;
    }

    private void ShownAfterLoad()
    {
        rig.Start();
        // Quitting ends the wait too, so a failed load reaches the assertions at once instead of
        // running into RunUntil's ten-second timeout.
        rig.RunUntil(() => rig.Loader.isMapReady || rig.Loader.isQuitting);
        rig.Run(0.3f);
    }

    /// <summary>
    /// The record has neither a DIYMapId nor a jsonUrl here, which makes it a new map. A material
    /// (type 2) uploads a second text, its prop, hence the extra "uploadJson".
    /// </summary>
    [Theory]
    [InlineData(1, typeof(EditModeController), new[] { "getGameJson", "uploadJson", "httpRequest", "getGameInfo" })]
    [InlineData(2, typeof(ResEditModeController), new[] { "getGameJson", "uploadJson", "uploadJson", "httpRequest", "getGameInfo" })]
    public void A_new_map_or_material_opens_its_editor_and_is_saved_once_silently(int mapType, Type mode, string[] calls)
    {
        rig.Info.mapType = mapType;
        ShownAfterLoad();

        Assert.IsType(mode, rig.Game.CurrentMode);
        Assert.Equal(calls, rig.Calls);
        Assert.Empty(rig.Args("uploadImage"));
        var save = Assert.Single(rig.SaveRequests());
        // A map without an id is saved with oper 0; the auto-save of the stored "m1" further down
        // expects 1.
        Assert.Equal(0, save.oper);
        Assert.Equal(mapType, save.mapType);
        Assert.Equal(mapType == 2, save.mapDetail.matPublishJsonUrl.EndsWith("m.json", StringComparison.Ordinal));
        Assert.Equal("m-saved", rig.Game.gameInfo.DIYMapId); // the save answer names the map from now on
        Assert.True(rig.Loader.isAutoSaving);
        Assert.True(string.IsNullOrEmpty(rig.LastToast)); // a silent save tells nobody
        if (mapType == 1)
        {
            Assert.True(rig.Game.flyBan);
            // The empty scene of a new map is set up by the reader: the template's music goes into the first save.
            var doc = File.ReadAllText(Path.Combine(rig.Record.configInfo!.dataDir!, rig.Args("uploadJson")[0]));
            // One literal across both fields pins their order and number format as well as their
            // values.
            Assert.Contains("\"sbgsound\":{\"musicType\":2,\"musicId\":1007},\"flyban\":1,", doc);
        }
    }

    [Fact]
    public void A_template_is_downloaded_built_with_flying_banned_then_saved_as_a_new_map()
    {
        // A jsonUrl without a DIYMapId marks the document as a template: it is downloaded, yet
        // saved as new with oper 0.
        rig.Info.jsonUrl = rig.Files.Url("/maps/template.json");
        ShownAfterLoad();

        Assert.IsType<EditModeController>(rig.Game.CurrentMode);
        Assert.Equal(1, rig.Files.Hits("/maps/template.json"));
        Assert.Equal(new[] { "getGameJson", "uploadJson", "httpRequest", "getGameInfo" }, rig.Calls);
        Assert.True(rig.Game.flyBan);
        Assert.Equal(0, rig.SaveRequests().Single().oper);
    }

    public enum Who { Owner, Guest, PublishedNoRoom, PublishedRoom, MaterialOwner, MaterialViewer }

    [Theory]
    [InlineData(Who.Owner, typeof(EditModeController), true)]
    [InlineData(Who.Guest, typeof(GuestPlayModeController), false)]
    [InlineData(Who.PublishedNoRoom, typeof(GuestPlayModeController), false)]
    [InlineData(Who.PublishedRoom, typeof(GuestPlayModeController), false)]
    [InlineData(Who.MaterialOwner, typeof(ResEditModeController), true)]
    [InlineData(Who.MaterialViewer, null, false)]
    public void An_existing_map_opens_by_whose_it_is_and_only_the_owners_is_auto_saved(Who who, Type? mode, bool autoSaved)
    {
        switch (who)
        {
            case Who.Owner: Existing("me"); break;
            case Who.Guest: Existing("someone"); break;
            // The player owns this map, so the case shows that publishing alone turns an owner
            // into a guest player.
            case Who.PublishedNoRoom: Existing("me", publish: 1); break;
            case Who.PublishedRoom: Existing("someone", publish: 1, roomMode: 1); break;
            case Who.MaterialOwner: Existing("me", mapType: 2); break;
            case Who.MaterialViewer: Existing("someone", mapType: 2); break;
        }
        ShownAfterLoad();

        // Another player's material loads to the end, but no mode is entered for it.
        if (mode == null) Assert.Null(rig.Game.CurrentMode);
        else Assert.IsType(mode, rig.Game.CurrentMode);
        Assert.Equal(mode == typeof(GuestPlayModeController), rig.Game.isGuest);
        // Guest play starts the map's music, which first stops any linked track the host plays.
        var expected = mode == typeof(GuestPlayModeController) ? new[] { "getGameJson", "stopMusic", "getGameInfo" } : new[] { "getGameJson", "getGameInfo" };
        Assert.Equal(expected, rig.Calls);
        // With a room the client sends the signal in the loader's place; without a room service it does so at once.
        Assert.Equal(who == Who.PublishedRoom, ClientMgr.Instance!.isCallShowFrame);
        var doc = MapJson.Deserialize<FullMapData>(TestMap.Content("playable_small.json"))!;
        // Compares top-level nodes only: nested ones are neither in pref's count nor direct
        // children of the prefab node.
        Assert.Equal(doc.pref!.Count, GameUtils.GetStage()!.GetPrefabNode().childCount);

        // Passes the auto-save interval by one second. Run sleeps only for steps up to 0.05, so
        // steps of 0.25 cover this time without a real pause for each.
        rig.Run(LoadSaveController.AutoSaveSeconds + 1, 0.25f);
        var saves = rig.SaveRequests();
        if (autoSaved)
        {
            var save = Assert.Single(saves);
            Assert.Equal(1, save.oper);
            Assert.Equal("m1", save.mapDetail.DIYMapId);
            Assert.Equal(who == Who.MaterialOwner, save.mapDetail.matPublishJsonUrl.Length > 0);
        }
        else
        {
            Assert.Empty(saves);
            Assert.Empty(rig.Args("uploadJson")); // a viewer never re-uploads someone else's map or material
        }
    }

    // What the player sees of the editor: its bar and buttons, and the clean-view button it brings.
    private static bool EditorShown() =>
        UIController.inst?.editPanel is { } edit && edit.gameObject.activeInHierarchy
        || CleanPanel.Instance is { } clean && clean.gameObject.activeInHierarchy;

    [Fact]
    public void A_guest_never_sees_the_editor_while_the_map_loads_stalls_or_fails()
    {
        Existing("someone");
        // A static setting, well under RunUntil's ten seconds; the rig puts the old value back
        // when disposed.
        RemoteGetter.TimeoutSeconds = 1;
        rig.Files.Stall("/maps/stall.json");
        rig.Info.jsonUrl = rig.Files.Url("/maps/stall.json");
        rig.Start();
        // Sightings are collected and not asserted on the spot, so a failure lists each moment at
        // which the editor showed.
        var seen = new List<string>();
        for (int frame = 0; frame < 5; frame++)
        {
            // Length and step are equal, so this call makes exactly one step and each frame is
            // looked at on its own.
            rig.Run(1f / 60, 1f / 60);
            if (EditorShown()) seen.Add("frame " + frame);
        }
        // RunUntil evaluates the condition before every step, so the lambda doubles as a check of
        // each frame.
        rig.RunUntil(() =>
        {
            if (EditorShown()) seen.Add("while loading");
            return rig.Loader.isQuitting;
        });
        Assert.Equal(LoadSaveController.DownloadFailedText, rig.LastToast);
        rig.Run(0.3f);
        if (EditorShown()) seen.Add("under the failure's toast");
        Assert.Empty(seen);
    }

    public enum Fault { NoConfigInfo, NotJson, UnknownMapType, MissingDocument, StalledDocument, BrokenDocument, MissingTemplate }

    [Theory]
    [InlineData(Fault.NoConfigInfo, LoadSaveController.GameRecordFailedText)]
    [InlineData(Fault.NotJson, LoadSaveController.GameRecordFailedText)]
    [InlineData(Fault.UnknownMapType, LoadSaveController.GameRecordFailedText)]
    [InlineData(Fault.MissingDocument, LoadSaveController.DownloadFailedText)]
    [InlineData(Fault.StalledDocument, LoadSaveController.DownloadFailedText)]
    [InlineData(Fault.BrokenDocument, SavingParser.BuildFailedText)]
    [InlineData(Fault.MissingTemplate, LoadSaveController.DownloadFailedText)]
    public void A_map_that_cannot_open_ends_in_a_message_and_a_clean_quit(Fault fault, string toast)
    {
        switch (fault)
        {
            case Fault.NoConfigInfo: rig.Record.configInfo = null; break;
            // RecordText replaces the serialized record in the host's answer; this JSON breaks off
            // after its first key.
            case Fault.NotJson: rig.RecordText = "{\"ugcMapDataInfo\":"; break;
            case Fault.UnknownMapType: rig.Info.mapType = 5; break;
            case Fault.MissingDocument: Existing("me"); rig.Info.jsonUrl = rig.Files.Url("/maps/none.json"); break;
            case Fault.StalledDocument:
                Existing("me");
                RemoteGetter.TimeoutSeconds = 0.3;
                rig.Files.Stall("/maps/stall.json");
                rig.Info.jsonUrl = rig.Files.Url("/maps/stall.json");
                break;
            case Fault.BrokenDocument:
                Existing("me");
                // The document is readable, but node "2" has a position of two numbers where the
                // others have three. Node "1" is well formed, so the zero child count below also
                // shows that no half-built map is left.
                rig.Files.Put("/maps/broken.json", TestMap.Doc(TestMap.Node("1"), TestMap.Node("2", p: "1, 2")));
                rig.Info.jsonUrl = rig.Files.Url("/maps/broken.json");
                break;
            // Without Existing there is no DIYMapId, so the missing file is asked for as a
            // template.
            case Fault.MissingTemplate: rig.Info.jsonUrl = rig.Files.Url("/maps/none.json"); break;
        }
        rig.Start();
        // Waits for quitting only: a map that opened after all would end in a TimeoutException.
        rig.RunUntil(() => rig.Loader.isQuitting);
        Assert.Equal(toast, rig.LastToast);
        rig.Run(0.3f);

        Assert.Equal("exit", rig.Calls[^1]);
        // Each successful road above sends "getGameInfo"; a failed one must not.
        Assert.DoesNotContain("getGameInfo", rig.Calls);
        Assert.Null(MobileInterface.Instance);
        Assert.False(rig.Loader.isMapReady);
        Assert.Equal(0, GameUtils.GetStage()!.GetPrefabNode().childCount);
        Assert.Equal(0, Camera.main!.cullingMask); // the black screen
        Assert.Empty(rig.SaveRequests());
        // Both faults use the owner's record, which opens the editor when the load succeeds.
        if (fault is Fault.MissingDocument or Fault.BrokenDocument) Assert.IsNotType<EditModeController>(rig.Game.CurrentMode);
    }
}
