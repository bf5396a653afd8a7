/*
 * Drives the editor's menu as a player would, by tapping its widgets in a map opened by LoadRig,
 * and checks which panels and buttons are active afterwards. InitializeAsync opens the map and
 * then puts the scripted touches in as the input source; Tap presses a widget and runs frames so
 * that the press takes effect. The cover set-up is tested twice: once with a ShotPanel that
 * records its calls in place of the real one, and once with the editor's own panel through to the
 * uploaded picture.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Load;
using Zub.Testing;

namespace Zub.Game.Tests.UI;

/// <summary>The editors' menu in the map scene: which button the spinner replaces, and the cover set-up and its end.</summary>
public sealed class MenuPanelTests : IAsyncLifetime
{
    private LoadRig rig = null!;

    private readonly ScriptedTouchSource touches = new();

    /// <summary>
    /// Stands in for the cover panel through the IShotPanel seam, so the order and number of opens
    /// and closes can be compared as plain text.
    /// </summary>
    private sealed class ShotPanel : IShotPanel
    {
        public readonly List<string> Calls = new();
        public void Open(bool isUpLoadRes) => Calls.Add("open " + isUpLoadRes);
        public void Close() => Calls.Add("close");
    }

    public Task InitializeAsync()
    {
        rig = LoadRig.OwnMapInEditor();
        Engine.Input.Source = touches;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The input source is static, so without the reset a later test would still poll this
        // test's touches.
        Engine.Input.Reset();
        await rig.DisposeAsync();
    }

    /// <summary>A finger down and up at the widget's centre, through the same road as the mouse.</summary>
    private void Tap(Component widget) => WidgetTap.Tap(widget, () => rig.Run(0.04f));

    /// <summary>
    /// Looked up on each use through the static controller; it throws if the UI has not been built
    /// or its menu is of another type.
    /// </summary>
    private static MenuPanel Menu => (MenuPanel)UIController.inst!.menuPanel!;

    [Fact]
    public void The_menu_shows_in_the_editor_and_its_sub_panel_toggles()
    {
        Assert.True(Menu.IsActive);
        Assert.Equal(1, Menu.mapType);
        Tap(Menu.selfButton!);
        Assert.True(Menu.IsShown && Menu.subPanel!.activeSelf);
        Tap(Menu.quitButton!);
        Assert.True(UIController.inst!.askForQuitPanel!.IsActive);
        rig.Loader.AskForQuit(false); // answered no: the sub panel closes, the menu stays
        Assert.False(Menu.subPanel!.activeSelf);
        Assert.True(Menu.IsActive);
        // Play mode must hide the whole menu, not just its sub panel.
        rig.Game.ToPlayMode();
        Assert.False(Menu.IsActive);
    }

    [Fact]
    public void Continue_closes_the_menu_and_the_open_menu_is_not_covered_by_a_props_buttons()
    {
        var edit = rig.Game.EditMode!;
        // A switch shows the movement button and the tips button beside the transform buttons.
        edit.OnClickMenuButton((int)GameItemType.Switch);
        rig.Run(0.04f);
        var moveButton = SetButtomPanel.Instance!.openViewBtn!;
        var tipsButton = HideButtonPanel.Instance!.btn!;
        Sight.AssertShown(moveButton, "运动设置");
        Sight.AssertShown(tipsButton, "the tips button");

        Tap(Menu.selfButton!);
        // AssertShown goes further than an active flag: the buttons must be in view while the
        // switch's own buttons are on the screen too.
        foreach (var b in new[] { Menu.continueButton!, Menu.subPanelSaveButton!, Menu.saveQuitButton!, Menu.screenShotButton!, Menu.quitButton! })
            Sight.AssertShown(b, b.GetComponentInChildren<Text>()!.text);
        Sight.AssertShown(moveButton, "运动设置 beside the open menu");
        Sight.AssertShown(tipsButton, "the tips button beside the open menu");

        Tap(Menu.continueButton!);
        // Continue folds the sub panel away, but the menu itself stays active so that it can be
        // opened again.
        Assert.False(Menu.subPanel!.activeInHierarchy);
        Assert.False(Menu.IsShown);
        Assert.True(Menu.IsActive);
        Sight.AssertShown(Menu.selfButton!, "the menu button");
    }

    [Theory]
    [InlineData("sub")]
    [InlineData("quit")]
    public void The_spinner_takes_the_place_of_the_running_saves_button(string which)
    {
        // The host gives no answer, so the save stays running and the spinner stays up until the
        // watchdog ends the wait.
        rig.Host.Answer = (_, _) => null;
        var pressed = which == "sub" ? Menu.subPanelSaveButton! : Menu.saveQuitButton!;
        Tap(Menu.selfButton!);
        Tap(pressed);
        Assert.False(pressed.gameObject.activeSelf);
        Assert.True(Menu.saveButton!.gameObject.activeSelf);
        Assert.True(Menu.loader!.gameObject.activeSelf);
        // One spinner serves both save buttons by moving under the parent of the pressed one.
        Assert.Same(pressed.transform.parent, Menu.loader.transform.parent);
        Assert.Equal(1f, Menu.loader.speed);
        // One second past the watchdog's limit, in coarse 0.25 s frames, the pressed button must
        // be back and the spinner gone.
        rig.Run(LoadSaveController.SaveWatchdogSeconds + 1, 0.25f);
        Assert.True(pressed.gameObject.activeSelf);
        Assert.False(Menu.loader.gameObject.activeSelf);
    }

    [Fact]
    public void The_cover_set_up_runs_once_and_its_end_brings_back_the_panel_of_the_mode()
    {
        var shots = new ShotPanel();
        Seams.Register<IShotPanel>(shots);
        // Two bare panels take the places of the edit and resource panels, so the test can tell
        // which one the end of the cover set-up brings back.
        var edit = new GameObject("edit").AddComponent<Panel>();
        var resEdit = new GameObject("resEdit").AddComponent<Panel>();
        UIController.inst!.editPanel = edit;
        UIController.inst.resEditPanel = resEdit;
        var gizmos = rig.Game.gizmoRoot = new GameObject("gizmos");
        int excluded = ShotLayers.Get(ShotLayers.ShotExclude);

        rig.Game.ToEditMode(GameController.GameMode.Edit);
        var clean = CleanPanel.Instance!;
        Assert.True(clean.gameObject.activeInHierarchy);
        Tap(Menu.selfButton!);
        // The rectangle is read while the button is still on the screen, because the tap hides it
        // and the second touch needs its place.
        var at = Menu.screenShotButton!.gameObject.GetComponent<RectTransform>()!.screenRect;
        Tap(Menu.screenShotButton);
        Assert.False(Menu.screenShotButton.gameObject.activeInHierarchy);
        // A second tap where the button was finds no menu.
        touches.Down(0, at.center);
        // Down and up fall in separate frames, so the input sees a full press and a second open
        // would be recorded if the menu still reacted.
        rig.Run(0.04f);
        touches.Up(0);
        rig.Run(0.04f);
        Assert.Equal(["open False"], shots.Calls);
        Assert.False(clean.gameObject.activeInHierarchy);
        Assert.True(Seams.Get<IMenuShotState>()!.isScreenShoting); // the editor ignores touches meanwhile
        Assert.False(edit.IsActive || Menu.IsActive || gizmos.activeSelf);
        // The camera's mask has one bit per layer; the bit of the excluded layer must be off while
        // the cover is framed and on again afterwards.
        Assert.Equal(0, Camera.main!.cullingMask & (1 << excluded));

        // The mode changes while the cover is open, so the end must go by the present mode: the
        // resource panel returns and the edit panel stays hidden.
        rig.Game.gameMode = GameController.GameMode.ResEdit;
        Menu.ScreenShotEnd();
        Assert.Equal(["open False", "close"], shots.Calls);
        Assert.True(clean.gameObject.activeInHierarchy);
        Assert.False(Menu.isScreenShoting);
        Assert.True(resEdit.IsActive && Menu.IsActive && gizmos.activeSelf);
        Assert.False(edit.IsActive);
        Assert.NotEqual(0, Camera.main!.cullingMask & (1 << excluded));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cover_is_framed_in_the_editors_panel_and_shot_at_the_covers_size_or_left_by_back(bool shoot)
    {
        {
            var edit = (BasicEditPanel)UIController.inst!.editPanel!;
            var shots = edit.screenShotPanel!;
            Tap(Menu.selfButton!);
            Tap(Menu.screenShotButton!);
            Assert.True(shots.IsActive);
            Assert.Same(shots.editImg, shots.image!.sprite);
            Assert.False(edit.IsActive || Menu.IsActive || rig.Game.gizmoRoot!.activeSelf);
            // No CleanPanel at all counts as hidden here, hence the fallback to false.
            Assert.False(CleanPanel.Instance?.gameObject.activeInHierarchy ?? false);

            Tap(shoot ? shots.btn! : shots.backBtn!);
            // Gives the shot, or the way back, time to finish before the panels and uploads are
            // checked.
            rig.Run(0.2f);

            Assert.False(shots.IsActive);
            Assert.True(edit.IsActive && Menu.IsActive && CleanPanel.Instance!.gameObject.activeInHierarchy);
            var uploads = rig.Args("uploadImage");
            if (!shoot)
            {
                // Leaving by the back button must restore the panels without sending a picture to
                // the host.
                Assert.Empty(uploads);
                return;
            }
            var picture = JsonConvert.DeserializeObject<UpLoadImg>(Assert.Single(uploads))!;
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(picture.fullPath), out int w, out int h, out _));
            // The expected size scales with the screen height and drops the fraction: at a height
            // of 1080 the scale is 0.96, which gives 1670 by 1068.
            float scale = Screen.height / 1125f;
            Assert.Equal(((int)(1740 * scale), (int)(1113 * scale)), (w, h));
            Assert.Equal(LoadSaveController.CoverSucceededText, rig.LastToast);
        }
    }
}
