/*
 * Runs the avatar editor against a scripted host that supplies the profile and start type and
 * records what it is sent. A test sets Profile or StartType before rig.Start(), because the scene
 * reads them while starting; then it presses buttons or moves sliders and inspects menu.roleData,
 * the toast and the host calls. Host answers and delayed calls come only as rig.Bridge advances
 * frames or seconds. A second class checks the file name and address used for the profile picture.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Avatar;

/// <summary>The avatar scene against a scripted avatar host: taking over the record, start types, the menu's choices and pages.</summary>
public sealed class AvatarEditorTests : IDisposable
{
    private readonly AvatarSceneRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Changes a clone of the default record, so the shared default stays the same for other tests,
    /// and returns it as the JSON text a profile carries.
    /// </summary>
    private static string Stored(Action<RoleData> change)
    {
        var r = RoleDataVerify.DefRoleData.Clone();
        change(r);
        return RoleDataText.ToJson(r);
    }

    [Fact]
    public void A_stored_avatar_is_edited_as_stored_and_the_hosts_hear_of_the_scene_half_a_second_later()
    {
        rig.Profile = new SyncPlayerInfo { uid = "u1", gender = 0, initialized = 1, imageJson = Stored(r => { r.hId = 2; r.hCr = "#E8B64C"; }) };
        rig.Start();
        Assert.Equal((2, "#E8B64C"), (rig.Menu.roleData.hId, rig.Menu.roleData.hCr));
        Assert.Equal(12, rig.Menu.items.Count);
        Assert.Equal(0, rig.CallsOf("getGameInfo"));
        // The call is due half a second after the start; 0.6 seconds passes that point, while the
        // check above shows it is not sent at once.
        rig.Bridge.Seconds(0.6f);
        Assert.Equal(1, rig.CallsOf("getGameInfo"));
        // The editor's copy is its own: the tables' current record does not follow an edit.
        rig.Menu.roleData.hId = 3;
        Assert.Equal(2, RoleConfigDataManager.Instance.CurRoleData!.hId);
    }

    [Fact]
    public void A_user_without_an_avatar_gets_a_random_one_saved_with_gender_1_and_empty_texts_as_null()
    {
        rig.Profile = new SyncPlayerInfo { uid = "u1", nick = "", gender = 0, initialized = 2 };
        rig.Start();
        rig.Menu.OnSaveBtnClick();
        // The save is relayed through the host, so a few frames must pass before its answer brings
        // up the toast.
        rig.Bridge.Frames(3);
        var save = Assert.Single(rig.Relayed, r => r.path == RoleLoadAndSave.SetImagePath);
        var body = Newtonsoft.Json.JsonConvert.DeserializeObject<PlayerRoleInfo>(save.paramStr)!;
        // The profile had gender 0 and an empty nick; they are saved as 1 and null. The unset
        // headUrl is null too.
        Assert.Equal((1, "u1", null, null), (body.gender, body.uid, body.nick, body.headUrl));
        Assert.Equal(RoleDataText.ToJson(rig.Menu.roleData), body.imageJson);
        Assert.Equal(RoleLoadAndSave.SavedToast, rig.ToastText);
    }

    public static TheoryData<string, string> BrokenRecords => new()
    {
        { "an eye style the table lacks", Stored(r => r.eId = 99) },
        { "a hat style the table lacks", Stored(r => r.hatId = 77) },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_record_the_menu_cannot_be_built_from_closes_the_module_without_telling_the_host_it_is_shown(string _, string stored)
    {
        rig.Profile = new SyncPlayerInfo { uid = "u1", initialized = 1, imageJson = stored };
        rig.Start();
        // A full second is longer than the half-second delay, so a missing getGameInfo means it
        // was dropped and is not just still waiting.
        rig.Bridge.Seconds(1f);
        Assert.Equal(RoleMenuView.DataError, rig.ToastText);
        Assert.Equal(1, rig.CallsOf("exit"));
        Assert.Equal(0, rig.CallsOf("getGameInfo"));
    }

    [Theory]
    [InlineData(0, true, false, true)]
    [InlineData(1, false, false, false)]
    [InlineData(2, false, true, true)]
    public void The_start_type_arranges_the_screens(int startType, bool editorReturn, bool profileView, bool profileReturn)
    {
        rig.StartType = startType;
        rig.Start();
        var m = rig.Mgr;
        Assert.True(m.RoleMenuPanel!.activeSelf);
        Assert.Equal((editorReturn, profileView, profileReturn), (m.BtnRoleReturn!.activeSelf, m.ProfilePanel!.activeSelf, m.BtnProfileReturn!.activeSelf));
        // Where the profile view is shown, the avatar must run on the moveChooseCtr animator
        // controller.
        if (profileView) Assert.Same(m.rController!.moveChooseCtr, m.rController.animCom!.runtimeAnimatorController);
    }

    [Fact]
    public void Pages_dim_their_arrows_at_the_ends_and_open_their_first_category()
    {
        rig.Start();
        var menu = rig.Menu;
        float Alpha(Button b) => b.GetComponent<Image>()!.color.a;
        Assert.Equal(RoleMenuView.DimAlpha, Alpha(menu.leftTagBtn!));
        // Already on page 1, so the press must leave the page number alone.
        menu.OnClickLeft();
        Assert.Equal(1, menu.curPages);
        var opened = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            menu.OnClickRight();
            opened.Add(menu.RolePanels.FindIndex(p => p.activeSelf));
        }
        // Pages hold three categories, so page n opens panel 3 * (n - 1): page 2 opens 3 and page
        // 4 opens 9.
        Assert.Equal([3, 6, 9], opened);
        Assert.Equal(RoleMenuView.DimAlpha, Alpha(menu.rightTagBtn!));
        Assert.Equal(1f, Alpha(menu.leftTagBtn!));
        menu.OnClickRight();
        Assert.Equal(4, menu.curPages);
        menu.OnClickLeft();
        Assert.Equal((3, 1f), (menu.curPages, Alpha(menu.rightTagBtn!)));
        // The content slides left by one page width for each page before the current one, so page
        // 3 sits at minus two widths.
        Assert.Equal(-2 * RoleMenuView.PageWidth, menu.RoleClassifyContent!.anchoredPosition.X);
    }

    /// <summary>
    /// The panel is a position in RolePanels: 2 holds the eyes, 8 the hats and 9 the glasses. First
    /// throws if the grid has no item with that id.
    /// </summary>
    private static RoleStyleItem StyleItem(RoleMenuView menu, int panel, int id) =>
        menu.RolePanels[panel].GetComponentInChildren<RoleStyleView>(true)!.items.First(i => i.rcData!.id == id);

    [Fact]
    public void Choosing_an_eye_style_takes_its_defaults_and_reset_and_sliders_move_only_their_axes()
    {
        rig.Start();
        var menu = rig.Menu;
        var grid = menu.RolePanels[2].GetComponentInChildren<RoleStyleView>(true)!;
        var before = RoleDataText.ToJson(menu.roleData);
        // Choosing the style already chosen must not put back its defaults, which would wipe the
        // user's adjustments; the JSON comparison covers the whole record.
        grid.OnSelectClick(grid.curItem!);
        Assert.Equal(before, RoleDataText.ToJson(menu.roleData));

        var other = AvatarWorld.Table.eyeStyles.First(e => e.id != menu.roleData.eId);
        grid.OnSelectClick(StyleItem(menu, 2, other.id));
        Assert.Equal(other.id, menu.roleData.eId);
        var eyes = menu.eyeAdjuestView!;
        Assert.Equal(eyes.defValues, eyes.sliders.Select(s => s.value));

        // Takes a copy, since the slider below changes the record's position and X must be
        // compared with its earlier value.
        var eP = RoleData.Copy(menu.roleData.eP)!;
        // At 1 a slider yields the second entry of its limit pair, so Y and Z come from hLimit[1]
        // and X keeps its old value.
        eyes.sliders[0].value = 1f; // "横向间距": Y and Z only
        Assert.Equal((eP.x, other.hLimit[1].y, other.hLimit[1].z), (menu.roleData.eP!.x, menu.roleData.eP.y, menu.roleData.eP.z));
        // At 0 the first entry applies, so X becomes vLimit[0].x while Z still holds what the
        // first slider wrote.
        eyes.sliders[1].value = 0f; // "上下移动": X only
        Assert.Equal((other.vLimit[0].x, other.hLimit[1].z), (menu.roleData.eP!.x, menu.roleData.eP.z));
        eyes.OnResetClick();
        Assert.Equal(eyes.defValues, eyes.sliders.Select(s => s.value));
    }

    [Fact]
    public void Any_hat_style_takes_the_first_hat_colour_and_a_fixed_colour_hat_hides_the_colour_row()
    {
        rig.Profile = new SyncPlayerInfo { uid = "u1", initialized = 1, imageJson = Stored(r => r.hatCr = "#123456") };
        rig.Start();
        var menu = rig.Menu;
        Assert.Equal("#123456", menu.roleData.hatCr); // the saved colour survives the build
        var table = AvatarWorld.Table;
        var hat = table.hatStyles.First(h => h.id != menu.roleData.hatId);
        menu.RolePanels[8].GetComponentInChildren<RoleStyleView>(true)!.OnSelectClick(StyleItem(menu, 8, hat.id));
        // Picking a hat replaces the saved "#123456" with the table's first colour, whereas
        // building the menu left it alone.
        Assert.Equal(table.hatColors[0].hexColor, menu.roleData.hatCr);
        Assert.Equal(!hat.CantSetColor, menu.hatAdjustView!.ColorView!.activeSelf);

        var glasses = table.glassesStyles.First(g => g.id != menu.roleData.glId);
        menu.RolePanels[9].GetComponentInChildren<RoleStyleView>(true)!.OnSelectClick(StyleItem(menu, 9, glasses.id));
        // The default is turned into a slider value over all axes and back into a position on X
        // alone, the route the menu's slider takes. X is therefore compared with that result,
        // while Y must equal the default exactly.
        var expected = RoleMenuView.GetValueBySlider(glasses.pDef!, glasses.vLimit, RoleMenuView.GetSliderValue(glasses.vLimit, glasses.pDef!, SliderAxes.All), SliderAxes.X)!;
        Assert.Equal((expected.x, glasses.pDef!.y), (menu.roleData.glP!.x, menu.roleData.glP.y));
    }

    [Fact]
    public void A_failed_save_keeps_the_editor_and_a_second_press_while_one_is_out_sends_nothing()
    {
        rig.Start();
        rig.SavesFail = true;
        rig.Menu.OnSaveBtnClick();
        // No frame passes between the presses, so the first save is still unanswered and the
        // second is ignored.
        rig.Menu.OnSaveBtnClick();
        Assert.Single(rig.Relayed, r => r.path == RoleLoadAndSave.SetImagePath);
        rig.Bridge.Frames(3);
        Assert.Equal(RoleLoadAndSave.SaveFailedToast, rig.ToastText);
        Assert.True(rig.Mgr.RoleMenuPanel!.activeSelf);
        // The failed answer has ended the pending save, so this press is sent, making two in all.
        rig.Menu.OnSaveBtnClick();
        Assert.Equal(2, rig.Relayed.Count(r => r.path == RoleLoadAndSave.SetImagePath));
    }
}

/// <summary>The profile picture's file and address, both of which come from the host.</summary>
public sealed class ProfilePictureSafetyTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zub-profile-" + Guid.NewGuid().ToString("N"));
    private readonly AvatarSceneRig rig = new();

    public void Dispose()
    {
        // dataDir is static, so it is cleared to keep this directory from reaching other tests.
        MobileSaver.dataDir = "";
        rig.Dispose();
        // The address tests never create the directory. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is caught here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("u1", "u1_")]
    [InlineData("../../etc/passwd", "etcpasswd_")]
    [InlineData("a b\\c:d*e?\u0000f-g_h", "abcdef-g_h_")]
    [InlineData("用户", "_")]
    public void The_pictures_name_keeps_only_safe_characters_of_the_user_id_and_stays_in_the_data_directory(string uid, string prefix)
    {
        rig.Profile = new SyncPlayerInfo { uid = uid };
        rig.Start();
        MobileSaver.dataDir = dir;
        string path = MobileSaver.SaveProfileImg([1, 2, 3]);
        // The parent must be exactly the data directory. For "../../etc/passwd" the dots and
        // slashes are dropped, leaving "etcpasswd" before the separating underscore; "用户" loses
        // both characters and leaves only the underscore.
        Assert.Equal(Path.GetFullPath(dir), Path.GetDirectoryName(path));
        Assert.StartsWith(prefix, Path.GetFileName(path));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/a.png")]
    [InlineData("/tmp/picture.png")]
    public void A_picture_address_that_is_not_a_web_address_is_never_fetched(string address)
    {
        rig.Start();
        var panel = rig.Mgr.ChooseProfilPanel!.GetComponent<ChooseProfilPanel>()!;
        panel.ShowImage(address);
        // Gives a wrongly started fetch two frames to show itself before the toast and the empty
        // sprite are checked.
        rig.Bridge.Frames(2);
        Assert.Equal("头像地址无效", rig.ToastText);
        Assert.Null(panel.porfilimage!.sprite);
    }
}
