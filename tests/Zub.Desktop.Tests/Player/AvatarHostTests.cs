/*
 * Runs the avatar editor scene against a real desktop host and checks what ends up in the host's
 * store, the toast, the log and the quit flag. xUnit builds a new instance of the class for each
 * test case, so each gets its own rig and temp folder, and the rig is torn down afterwards even
 * when an assertion fails. A test first awaits the rig's Open, which starts the host and then
 * builds the scene. It then drives the editor through its own handlers and steps frames until an
 * answer has come back over the loopback server. Scene objects are reached through static
 * instances, which are only valid between Open and Close.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Player;

/// <summary>The avatar editor against the desktop host: read, edit, save, restart, and every way the read or a save can fail.</summary>
public sealed class AvatarHostTests : IAsyncLifetime
{
    private readonly AvatarHostRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await rig.DisposeAsync();

    private void Click(Button? b)
    {
        rig.Frames(1); // buttons bind before their first frame
        b!.Click();
    }

    /// <summary>
    /// Starts a save and steps frames until its answer has arrived, so the store can be read
    /// straight afterwards. A missing instance does not count as finished: null compared with false
    /// is false, and the wait goes on to its time limit.
    /// </summary>
    private void Save(RoleMenuView menu)
    {
        menu.OnSaveBtnClick();
        rig.StepUntil(() => RoleLoadAndSave.Instance?.IsSaving == false, "save answer");
    }

    [Fact]
    public async Task An_edited_avatar_is_saved_in_the_store_and_comes_back_in_the_editor_and_the_next_game()
    {
        var menu = await rig.Open();
        Assert.Equal(0, rig.Host.Store.GetAvatar("u1", "").initialized);

        // Both picks take the first item that differs from the current record, because clicking
        // the value already worn would leave nothing to tell a saved edit from the defaults.
        var hair = menu.RolePanels[0].GetComponentInChildren<RoleColorView>(true)!;
        Click(hair.items.First(i => i.rcData!.hexColor != menu.roleData.hCr).ColorBtn);
        menu.SetClassifySelect(7);
        var clothes = menu.RolePanels[7].GetComponentInChildren<RoleStyleView>(true)!;
        Click(clothes.items.First(i => i.rcData!.id != menu.roleData.cloId).StyleBtn);
        menu.SetClassifySelect(2);
        // The slider's value is a fraction of the style's range, so 1 must land exactly on the
        // upper bound in scaleLimit[1]. The row is looked up by the eye style now worn, since the
        // limits belong to the style.
        menu.eyeAdjuestView!.sliders[2].value = 1f; // "大小" to its largest
        var eyeRow = AvatarWorldTable().eyeStyles.First(e => e.id == menu.roleData.eId);
        Assert.Equal(eyeRow.scaleLimit[1].x, menu.roleData.eS!.x);
        // The text is taken before the save, so the store, the reopened editor and the game record
        // are all compared with what the editor held at that moment.
        string edited = RoleDataText.ToJson(menu.roleData);
        Save(menu);
        Assert.Equal(RoleLoadAndSave.SavedToast, rig.Toast);

        var stored = rig.Host.Store.GetAvatar("u1", "");
        Assert.Equal((1, 1, edited), (stored.initialized, stored.gender, stored.imageJson));

        // Closing ends the scene and the host but leaves the temp folder, so the second Open can
        // only get the edits from the database on disk.
        await rig.Close();
        var again = await rig.Open();
        Assert.Equal(edited, RoleDataText.ToJson(again.roleData));
        // The map host of the next game dresses the player from the same store.
        var next = JsonConvert.DeserializeObject<GetGameJson>(new DesktopHost(rig.Options(avatarHost: false)).GameRecordJson())!;
        Assert.Equal(edited, next.orbixImage!.imageJson);
    }

    [Fact]
    public async Task The_name_brought_into_the_run_is_shown_over_a_stored_record_until_the_editor_saves_another()
    {
        // A record saved in an earlier run under the host's default name (the store is shared by every window).
        using (var s = new HostStore(Path.Combine(rig.Root, "store", "host.db")))
            s.SetAvatar(new SyncPlayerInfo { uid = "u1", nick = "桌面玩家", imageJson = RoleDataText.ToJson(new RoleData { hId = 2 }), initialized = 1 });
        // The seeding store is disposed before the host opens the same database file. The rig
        // starts the host with another nick, and that one must win over the stored one, both in
        // the editor and in the game record.
        await rig.Open();
        Assert.Equal("小明", RoleLoadAndSave.Instance!.syncPlayerInfo.nick);
        Assert.Equal("小明", JsonConvert.DeserializeObject<GetGameJson>(rig.Host.GameRecordJson())!.orbixImage!.nick);

        // The editor saves another name: the rest of the run plays under it, and the store keeps it.
        RoleLoadAndSave.Instance.syncPlayerInfo.nick = "小红";
        Save(RoleMenuView.Ins!);
        Assert.Equal("小红", JsonConvert.DeserializeObject<GetGameJson>(rig.Host.GameRecordJson())!.orbixImage!.nick);
        Assert.Equal("小红", rig.Host.Store.GetAvatar("u1", "").nick);
    }

    private static RoleConfigData AvatarWorldTable() => RoleConfigDataManager.Instance.Table;

    /// <summary>
    /// The data field is itself a string, so a profile is JSON inside JSON, and its imageJson adds
    /// a further level. That lets a case break one level while the ones around it stay readable.
    /// </summary>
    private static string Answer(string data) => FlatJson.ToJson(new HttpResponse { isSuccess = 1, data = data });

    private static string Profile(int initialized, string imageJson) =>
        FlatJson.ToJson(new SyncPlayerInfo { uid = "u1", initialized = initialized, imageJson = imageJson, gender = 1 });

    /// <summary>
    /// The columns are a label, whether the relay reports success, the raw body and the expected
    /// toast. Null means that no toast is shown: only the profiles marked initialised whose avatar
    /// cannot be read expect DataError, while the failures before that point close the module
    /// silently.
    /// </summary>
    public static TheoryData<string, bool, string, string?> ReadFailures => new()
    {
        { "the relay fails", false, "服务不可用", null },
        { "an empty answer", true, "", null },
        { "an answer that is not JSON", true, "<html>busy</html>", null },
        { "an answer without data", true, Answer(""), null },
        { "data that is no profile", true, Answer("[1,2]"), null },
        { "a profile without a user", true, Answer(FlatJson.ToJson(new SyncPlayerInfo { initialized = 0 })), null },
        { "an initialised profile with an empty avatar", true, Answer(Profile(1, "")), RoleMenuView.DataError },
        { "an initialised profile with an avatar that is not JSON", true, Answer(Profile(1, "{\"hId\":")), RoleMenuView.DataError },
        { "an initialised profile with a number that is not finite", true, Answer(Profile(1, "{\"eP\":{\"x\":NaN,\"y\":0,\"z\":0}}")), RoleMenuView.DataError },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public async Task A_read_that_gives_no_usable_avatar_closes_the_module_and_saves_nothing(string _, bool success, string body, string? toast)
    {
        const string kept = "{\"hId\":2}";
        // The hook runs once the host is up but before the scene exists, so the prepared answer is
        // in place when the scene asks for the profile. The wait for the menu is off because the
        // menu stays empty in these cases and the wait would run into its time limit.
        await rig.Open(host =>
        {
            host.Store.SetAvatar(new SyncPlayerInfo { uid = "u1", imageJson = kept, initialized = 0, nick = "n" });
            host.Relay.Register(RoleLoadAndSave.GetImagePath, _ => success ? HostRelayTable.Result.Ok(body) : HostRelayTable.Result.Fail(body));
        }, waitForMenu: false);
        rig.StepUntil(() => App.quitRequested, "exit");
        // A missing toaster and an empty text both become null here, which is how the table writes
        // "no toast".
        Assert.Equal(toast, rig.Toast is { Length: > 0 } t ? t : null);
        Assert.Empty(RoleMenuView.Ins!.items);
        Assert.Equal(kept, rig.Host.Store.GetAvatar("u1", "").imageJson);
        Assert.Equal(0, rig.LogCount("desktop host: the module shows its first frame"));
    }

    [Fact]
    public async Task A_second_save_while_one_is_out_is_ignored_and_a_record_that_is_not_finite_is_never_sent()
    {
        var menu = await rig.Open();
        // No frame runs between the two clicks, so the second arrives while the first save is
        // still out. One log line proves it was dropped, and the later save raising the count to
        // two proves that the editor accepts saves again after the answer.
        menu.OnSaveBtnClick();
        menu.OnSaveBtnClick();
        rig.StepUntil(() => RoleLoadAndSave.Instance?.IsSaving == false, "save answer");
        Assert.Equal(1, rig.LogCount("u1 saved an avatar"));
        Save(menu);
        Assert.Equal(2, rig.LogCount("u1 saved an avatar"));

        string before = rig.Host.Store.GetAvatar("u1", "").imageJson;
        // The infinite scale must be caught before anything is sent: the checks follow the click
        // without stepping a frame, so IsSaving is already false and the toast already set at that
        // point.
        menu.roleData.eS = new Vec3(float.PositiveInfinity, 1, 1);
        menu.OnSaveBtnClick();
        Assert.False(RoleLoadAndSave.Instance!.IsSaving);
        Assert.Equal(RoleLoadAndSave.SaveFailedToast, rig.Toast);
        Assert.Equal(before, rig.Host.Store.GetAvatar("u1", "").imageJson);
    }

    [Fact]
    public async Task The_host_refuses_an_avatar_it_could_not_read_back_and_a_save_for_another_user()
    {
        await rig.Open();
        var results = new List<bool>();
        // The first three bodies must be refused: broken avatar JSON, another user's id and a
        // picture address with a file scheme. The last has no uid and is accepted, and it lands on
        // the host's own user, u1.
        foreach (var body in new[]
                 {
                     JsonConvert.SerializeObject(new PlayerRoleInfo { uid = "u1", imageJson = "{nope" }),
                     JsonConvert.SerializeObject(new PlayerRoleInfo { uid = "someone-else", imageJson = "{\"hId\":1}" }),
                     JsonConvert.SerializeObject(new PlayerRoleInfo { uid = "u1", headUrl = "file:///etc/passwd" }),
                     JsonConvert.SerializeObject(new PlayerRoleInfo { uid = null, imageJson = "{\"hId\":3}", gender = 2 }),
                 })
        {
            // Null means no answer yet; either callback sets it and ends the wait. Requests
            // therefore go out one at a time, and the results keep the order of the bodies.
            bool? ok = null;
            MobileInterface.Instance!.MakeHttpRequest(RoleLoadAndSave.SetImagePath, 1, body, _ => ok = true, _ => ok = false);
            rig.StepUntil(() => ok != null);
            results.Add(ok!.Value);
        }
        Assert.Equal([false, false, false, true], results);
        var stored = rig.Host.Store.GetAvatar("u1", "");
        // Avatar and gender come from the accepted body, while the empty headUrl shows that the
        // refused picture address left no trace.
        Assert.Equal(("{\"hId\":3}", 2, ""), (stored.imageJson, stored.gender, stored.headUrl));
    }

    [Fact]
    public async Task A_failed_picture_upload_hides_the_loader_toasts_and_keeps_the_view_and_a_good_one_finishes_the_flow()
    {
        await rig.Open();
        var mgr = CustomRoleMgr.Instance!;
        mgr.ProfilePanelActivity(true);
        var view = mgr.ProfilePanel!.GetComponent<RoleProfileView>()!;
        var loader = view.BtnConfirm!.transform.Find("loader")!.gameObject;
        // A picture written outside the host's data directory is refused by its upload.
        string elsewhere = Path.Combine(rig.Root, "elsewhere");
        MobileSaver.dataDir = elsewhere;
        view.OnConfirmBtnClick();
        rig.StepUntil(() => rig.Toast == RoleLoadAndSave.SaveFailedToast, "upload failure");
        Assert.False(loader.activeSelf);
        Assert.True(view.BtnConfirm.transform.Find("Text")!.gameObject.activeSelf);
        Assert.True(view.gameObject.activeSelf);
        Assert.False(App.quitRequested);
        // The picture was written locally before the upload was refused, so one file exists. It
        // also gives the count by which the next click is judged.
        Assert.Single(Directory.GetFiles(elsewhere), f => Path.GetFileName(f).StartsWith("u1_", StringComparison.Ordinal));

        // Re-armed a second later; with the host's own directory the picture becomes the profile's.
        view.OnConfirmBtnClick();
        // This click comes too soon after the failed one and must do nothing, so there is still a
        // single file. The 60 frames then advance the loop by 60 × 0.02 = 1.2 s, past the second
        // the button needs.
        Assert.Single(Directory.GetFiles(elsewhere));
        rig.Frames(60);
        MobileSaver.dataDir = rig.Host.DataDir;
        view.OnConfirmBtnClick();
        rig.StepUntil(() => App.quitRequested, "the end of the avatar flow");
        string headUrl = rig.Host.Store.GetAvatar("u1", "").headUrl;
        Assert.StartsWith(rig.Host.Server.BaseUrl + "/files/", headUrl);
        Assert.Equal(1, rig.LogCount("\"action\":1"));
        // The quit request is only a flag here and the host keeps serving until the rig is
        // disposed, so the stored address can be fetched. The four bytes are the start of the PNG
        // signature.
        using var http = new HttpClient();
        var png = await http.GetByteArrayAsync(headUrl);
        Assert.Equal([137, 80, 78, 71], png.Take(4));
    }
}
