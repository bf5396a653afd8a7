/*
 * Drives the real map scene through guest, portal and test play and checks which panels open,
 * which buttons show and where Escape leads. The constructor loads the scene on a manual clock and
 * installs a key lookup that reads a field, so a test presses Escape by flipping that field around
 * two loop steps. Taps step the same loop, so the scene moves on only when a test asks for it.
 * World and message state is static, so the constructor and Dispose both clear it.
 */
using Xunit;
using Zub.Engine;
using Zub.Testing;

namespace Zub.Game.Tests.Shell;

/// <summary>The way out of guest and portal play: the quit panel, the confirmation and the Escape key, in the real map scene.</summary>
public sealed class QuitRoadTests : IDisposable
{
    private readonly GameLoop loop = new(new ManualClock());
    private readonly GameController gc;
    private readonly UIController ui;
    private readonly LoadSaveController loader;
    /// <summary>
    /// The key lookup reads this on each query, so a change takes effect at the next loop step
    /// without installing new keys.
    /// </summary>
    private bool escape;

    public QuitRoadTests()
    {
        World.Reset();
        MessageHelper.Cleanup();
        GameScenes.Register();
        SceneManager.LoadSceneNow(GameScenes.Map);
        // These statics are read after the map scene has been loaded, because the tests want the
        // controllers that belong to that scene.
        gc = GameController.inst!;
        ui = UIController.inst!;
        loader = LoadSaveController.Instance!;
        // The first delegate answers false for every key; the second answers true only for the
        // Escape key's name while the field is set.
        Input.Keys = new KeyLookup(_ => false, k => escape && k == QuitKey.KeyName);
        loop.Step(0.02f);
    }

    public void Dispose()
    {
        // The installed lookup captures this test instance, so leaving it in place would let a
        // finished test's field answer for the next one.
        Input.Reset();
        // Opening the quit question sets this static lock, and a test that ends with the question
        // open would pass it on.
        InputReceiver.locked = false;
        Logger.IsDebug = false;
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        World.Reset();
    }

    private void PressEscape()
    {
        // One press takes two steps: the first sees the key down, the second sees it up again, so
        // a following call counts as a new press.
        escape = true;
        loop.Step(0.02f);
        escape = false;
        loop.Step(0.02f);
    }

    private void Tap(Component widget) => WidgetTap.Tap(widget, () => loop.Step(0.02f));

    private QuitPanel Quit => Assert.IsType<QuitPanel>(ui.quitPanel);

    [Fact]
    public void The_scene_builds_the_quit_confirmation_and_play_panels_with_their_texts()
    {
        Assert.IsType<PlayPanel>(ui.playPanel);
        Assert.IsType<AskForQuitPanel>(ui.askForQuitPanel);
        Assert.False(Quit.IsActive);
        Assert.False(ui.askForQuitPanel!.IsActive);
        // The panel is still hidden here, so inactive children have to be included; the list also
        // pins the order of question, cancel and confirm.
        var texts = ui.askForQuitPanel.GetComponentsInChildren<Text>(true).Select(t => t.text).ToList();
        Assert.Equal(["确定要退出吗？", "取消", "确定"], texts);
        Assert.Equal("退出", Quit.GetComponentInChildren<Text>(true)!.text);
    }

    [Fact]
    public void Guest_play_quits_through_the_panel_button_and_the_confirmation()
    {
        bool quitting = false;
        void OnQuit() => quitting = true;
        // The event is static, so the handler is taken off in the finally block even when an
        // assert throws.
        LoadSaveController.QuitStarting += OnQuit;
        try
        {
            gc.ToGuestPlayMode();
            Assert.True(Quit.IsActive);
            var hud = Assert.IsType<PlayPanel>(ui.playPanel);
            Assert.True(hud.IsActive);
            Assert.False(hud.returnButton!.gameObject.activeSelf);
            Assert.True(hud.retryButton!.gameObject.activeSelf);

            Tap(Quit.button!);
            Assert.True(ui.askForQuitPanel!.IsActive);
            Assert.True(InputReceiver.locked);
            // Cancelling comes first to show that it drops the input lock and that the question
            // can be asked again before it is confirmed.
            Tap(((AskForQuitPanel)ui.askForQuitPanel).cancelButton!);
            Assert.False(ui.askForQuitPanel.IsActive);
            Assert.False(InputReceiver.locked);

            Tap(Quit.button!);
            Tap(((AskForQuitPanel)ui.askForQuitPanel).confirmButton!);
            Assert.True(quitting);
            Assert.True(loader.isQuitting);
        }
        finally { LoadSaveController.QuitStarting -= OnQuit; }
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(0, true)]
    [InlineData(4, true)]
    public void Guest_play_shows_chat_and_the_invitation_only_where_a_room_can_carry_them(int roomMode, bool shown)
    {
        // The room mode is set before guest play starts. The buttons are read with no loop step in
        // between, so the mode call itself must settle them: 3 hides both, 0 and 4 show both.
        gc.onLineDataInfo = new OnLineDataInfo { roomMode = roomMode };
        gc.ToGuestPlayMode();
        var hud = Assert.IsType<PlayPanel>(ui.playPanel);
        Assert.Equal((shown, shown), (hud.chatButton!.gameObject.activeSelf, hud.inviteButton!.gameObject.activeSelf));
        Assert.True(hud.emoButton!.gameObject.activeSelf);
        Assert.True(hud.shotButton!.gameObject.activeSelf);
    }

    [Fact]
    public void The_speech_button_opens_the_speech_to_text_panel_listening()
    {
        gc.ToGuestPlayMode();
        var hud = Assert.IsType<PlayPanel>(ui.playPanel);
        Tap(hud.talkButton!);
        var speech = SpeechToTextPanel.Instance;
        Assert.NotNull(speech);
        Assert.True(speech.gameObject.activeInHierarchy);
        Assert.Equal(SpeechToTextPanel.Def_Word, speech.showText!.text);
    }

    [Fact]
    public void Escape_takes_the_same_road_as_the_quit_button_and_answers_no_to_the_question()
    {
        gc.ToGuestPlayMode();
        PressEscape();
        Assert.True(ui.askForQuitPanel!.IsActive);
        // The second press meets the open question and closes it, as the cancel button would.
        PressEscape();
        Assert.False(ui.askForQuitPanel.IsActive);

        int menus = 0;
        // Once a room menu is registered the same key opens that menu instead, so the counter goes
        // from 0 to 1 and the question stays closed.
        Seams.Register<IRoomMenu>(new RoomMenu(() => menus++));
        PressEscape();
        Assert.Equal(1, menus);
        Assert.False(ui.askForQuitPanel.IsActive);
        Assert.False(loader.isQuitting);
    }

    [Fact]
    public void Portal_play_of_the_owner_binds_the_way_back_and_test_play_hides_the_quit_panel()
    {
        gc.ToPlayMode();
        Assert.False(Quit.IsActive);
        Assert.True(((PlayPanel)ui.playPanel!).returnButton!.gameObject.activeSelf);
        gc.ToPortalMode();
        Assert.True(Quit.IsActive);
        int before = Quit.button!.onClick.listenerCount;
        // One listener after two mode changes: a handler stacked on another would run twice for a
        // single tap.
        Assert.Equal(1, before);
        PressEscape();
        // The owner's way back covers the scene first; no question is asked.
        Assert.False(ui.askForQuitPanel!.IsActive);
        Assert.True(ui.IsBlackSceneShowing);
    }

    private sealed class RoomMenu(Action open) : IRoomMenu
    {
        public void Open() => open();
    }
}
