/*
 * Follows editor saves from the menu, the timer and the cover button through to the host. A menu
 * save uploads the picture, then the map document, then sends an httpRequest that carries both
 * addresses; an auto save leaves the picture out, and a cover leaves the document out. LoadRig
 * answers as the host and records each call, and rig.Run moves the time that the uploads and the
 * watchdog need. While a menu save runs the input is locked, so the tests check the lock as well
 * as isSaving at the end.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Load;

/// <summary>The editor's saves through the host: picture, document, save request, and how each ends.</summary>
public sealed class SaveTests : IAsyncLifetime
{
    private LoadRig rig = null!;

    public Task InitializeAsync()
    {
        rig = LoadRig.OwnMapInEditor();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_menu_save_uploads_picture_and_map_then_toasts_or_quits(bool andQuit)
    {
        if (andQuit) rig.Loader.SaveAndQuit(1);
        else rig.Loader.SaveOnly(1);
        rig.Loader.SaveOnly(1); // a second press while the first runs does nothing
        Assert.True(InputReceiver.locked);
        rig.Run(0.3f);

        var expected = new List<string> { "uploadImage", "uploadJson", "httpRequest" };
        // Quitting adds its three host calls after the save request, so the map is sent before the
        // game leaves.
        if (andQuit) expected.AddRange(["stopMusic", "updateSocialState", "exit"]);
        Assert.Equal(expected, rig.Calls);
        var save = rig.SaveRequests().Single();
        Assert.Equal((1, "m1", "http://files/shot.png"), (save.oper, save.mapDetail.DIYMapId, save.mapDetail.pngUrl));
        Assert.StartsWith("http://files/", save.mapDetail.jsonUrl);
        // The rig's address is a fixed prefix plus the uploaded name, so cutting the prefix off
        // gives the file that must exist under dataDir.
        Assert.True(File.Exists(Path.Combine(rig.Game.nativeConfig!.dataDir, save.mapDetail.jsonUrl["http://files/".Length..])));
        Assert.False(rig.Loader.isSaving);
        // When quitting, both sides become empty strings, so the toast is checked for a plain save
        // alone; the same goes for the input lock below.
        Assert.Equal(andQuit ? "" : LoadSaveController.SaveSucceededText, andQuit ? "" : rig.LastToast);
        if (!andQuit) Assert.False(InputReceiver.locked);
    }

    /// <summary>
    /// One object serves all four seams and writes to one list, which makes the order of calls
    /// across different seams visible.
    /// </summary>
    private sealed class SeamLog : ISoundStopSeam, ISocialStateSeam, ISaveMenuSeam, IMapsInUseSeam
    {
        public readonly List<string> Calls = new();
        public void StopAllSound() => Calls.Add("stop sound");
        /// <summary>
        /// The 5 returned here is looked for again in the updateSocialState request.
        /// </summary>
        public int FreshState() { Calls.Add("fresh state"); return 5; }
        public void ResetRegistry() => Calls.Add("reset social");
        public void ShowSaveLoading(int saveId, bool show) => Calls.Add($"loading {saveId} {show}");
        public void EndMenuScreenShot() => Calls.Add("end screenshot");
        public string[] MapsInUse() => ["portal-7"];
    }

    [Fact]
    public void Save_and_quit_reach_the_registered_seams_in_order()
    {
        var log = new SeamLog();
        Seams.Register<ISoundStopSeam>(log);
        Seams.Register<ISocialStateSeam>(log);
        Seams.Register<ISaveMenuSeam>(log);
        Seams.Register<IMapsInUseSeam>(log);

        rig.Loader.SaveAndQuit(1);
        rig.Run(0.3f);

        // The loading sign for save 1 is taken down before quitting starts. The fresh state is
        // read before the registry is reset, as the reset comes last. EndMenuScreenShot has no
        // part in this path.
        Assert.Equal(["loading 1 True", "loading 1 False", "stop sound", "fresh state", "reset social"], log.Calls);
        Assert.Equal(["portal-7"], rig.SaveRequests().Single().mapDetail.inUseMap);
        Assert.Contains("\"freshState\":5", rig.Args("updateSocialState").Single());
    }

    [Fact]
    public void Without_registered_seams_a_save_and_quit_still_runs_and_reports_state_zero()
    {
        rig.Loader.SaveAndQuit(1);
        rig.Run(0.3f);
        // The seams are optional: without them the map list is empty rather than null and the
        // state is sent as 0.
        Assert.Empty(rig.SaveRequests().Single().mapDetail.inUseMap);
        Assert.Contains("\"freshState\":0", rig.Args("updateSocialState").Single());
    }

    [Fact]
    public void A_failed_upload_ends_the_save_with_the_hosts_message_and_the_next_save_runs()
    {
        // The picture succeeds, the document fails and anything else stays unanswered. The
        // function remains in place for the auto save below, whose upload fails too.
        rig.Host.Answer = (method, _) => method == "uploadJson" ? ("UploadJsonReceiveFail", "") : method == "uploadImage" ? ("UploadImageReceiveSuccess", "http://files/p.png") : null;
        rig.Loader.SaveOnly(1);
        rig.Run(0.3f);
        // The host's failure came with an empty text, and the toast shown is RequestFailed.
        Assert.Equal(MobileInterface.RequestFailed, rig.LastToast);
        Assert.False(rig.Loader.isSaving);
        Assert.False(InputReceiver.locked);
        Assert.Empty(rig.SaveRequests());

        rig.Loader.AutoSave(1);
        rig.Run(0.2f);
        // The second uploadJson shows that the failed save did not block the next one. There is no
        // second picture, because an auto save does not take one.
        Assert.Equal(new[] { "uploadImage", "uploadJson", "uploadJson" }, rig.Calls);
    }

    [Fact]
    public void A_save_the_host_never_answers_is_given_up_after_thirty_seconds()
    {
        rig.Host.Answer = (_, _) => null;
        rig.Loader.AutoSave(1);
        rig.Run(1f);
        Assert.True(rig.Loader.isSaving);
        rig.Run(LoadSaveController.SaveWatchdogSeconds, 0.25f);
        Assert.False(rig.Loader.isSaving);
    }

    /// <summary>
    /// Either a game id of 0 or an empty owner keeps the request from being sent, though both
    /// uploads have already gone out by then.
    /// </summary>
    [Theory]
    [InlineData(0, "me")]
    [InlineData(7, "")]
    public void A_menu_save_that_cannot_be_sent_gives_the_editor_back(int gameId, string owner)
    {
        rig.Game.gameInfo.gameId = gameId;
        rig.Game.gameInfo.ownerUid = owner;
        // Set to the same value as ownerUid so that the player still matches the map's owner; the
        // case is about a missing id, not about someone else's map.
        rig.Game.gameInfo.myUid = owner;
        rig.Loader.SaveAndQuit(1);
        rig.Run(0.3f);
        Assert.Equal(new[] { "uploadImage", "uploadJson" }, rig.Calls);
        // Checked after 0.3 s, long before the watchdog: the user gets the editor back at once.
        // isSaving is looked at only once the watchdog's time has passed.
        Assert.False(InputReceiver.locked);
        Assert.False(rig.Loader.isQuitting);
        Assert.Equal(LoadSaveController.SaveFailedText, rig.LastToast);
        rig.Run(LoadSaveController.SaveWatchdogSeconds, 0.25f);
        Assert.False(rig.Loader.isSaving);
    }

    [Fact]
    public void A_test_play_over_an_auto_save_tick_ends_auto_saving_until_the_next_load()
    {
        // The timeline is 100 s of editing, test play until 350 s, then editing until 750 s. The
        // tick at 300 s falls in test play, and the 600 s mark passes without a request although
        // isAutoSaving is true again, so that flag does not tell whether ticks still come.
        rig.Run(100f, 0.25f);
        rig.Game.ToPlayMode();
        Assert.False(rig.Loader.isAutoSaving);
        rig.Run(250f, 0.25f); // the tick at 300 s falls in test play
        rig.Game.ToEditMode(GameController.GameMode.Edit);
        Assert.True(rig.Loader.isAutoSaving);
        rig.Run(400f, 0.25f);
        Assert.Empty(rig.SaveRequests());
    }

    [Fact]
    public void The_cover_is_uploaded_and_set_without_touching_a_running_save()
    {
        rig.Loader.GetScreenShot();
        rig.Run(0.2f);
        Assert.Equal(new[] { "uploadImage", "httpRequest" }, rig.Calls);
        var cover = rig.SaveRequests().Single();
        // A cover uses the same request type as a save but with oper 11 instead of 1, and leaves
        // the document address empty and the game id 0.
        Assert.Equal((11, "m1", "http://files/shot.png", "", 0), (cover.oper, cover.mapDetail.DIYMapId, cover.mapDetail.pngUrl, cover.mapDetail.jsonUrl, cover.gameId));
        Assert.Equal(LoadSaveController.CoverSucceededText, rig.LastToast);
        Assert.False(rig.Loader.isSaving);
    }
}
