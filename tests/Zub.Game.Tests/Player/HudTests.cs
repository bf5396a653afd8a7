using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Player;

/// <summary>The play HUD's buttons, pressed by a finger through the event system in guest play.</summary>
public sealed class HudTests : IDisposable
{
    private readonly PlayScene scene = new();
    private readonly ScriptedTouchSource touches = new();

    public HudTests() => Engine.Input.Source = touches;

    public void Dispose() => scene.Dispose();

    private static Button ByName(string name) =>
        UIController.inst!.gameObject.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    private void Tap(Button b)
    {
        Assert.True(b.gameObject.activeInHierarchy, b.name + " is hidden");
        var rt = b.GetComponent<RectTransform>()!;
        var at = rt.screenRect.min + rt.screenRect.size / 2;
        touches.Down(7, at);
        scene.Frames(1);
        touches.Up(7);
        scene.Frames(1);
    }

    [Fact]
    public void Jump_fly_and_view_buttons_drive_the_player()
    {
        scene.Play();
        float feet = scene.Feet;
        Tap(ByName("JumpButton"));
        scene.Frames(10);
        Assert.True(scene.Feet > feet + 0.2f, $"feet at {scene.Feet}, from {feet}");
        scene.Seconds(2);

        Tap(ByName("FlyButton"));
        scene.Frames(5);
        Assert.True(scene.Player.isFlying);
        Assert.Equal("fly", scene.Player.playerAnim!.GetCurrentStateName(0));
        Tap(ByName("FlyButton"));
        Assert.False(scene.Player.isFlying);

        Tap(ByName("ViewButton"));
        Assert.True(scene.Player.isOneView);
    }

    [Fact]
    public void The_emote_menu_lists_the_table_plays_the_choice_and_closes_and_fly_waits_for_the_emote()
    {
        scene.Play();
        Tap(ByName("EmoButton"));
        var menu = EmoMenuPanel.Instance!;
        scene.Frames(1);
        var buttons = menu.transform.Find("Menu/Content")!.Children.Select(c => c.GetComponent<Button>()!).ToList();
        Assert.Equal(MoveClipInfo.Entries.Count, buttons.Count);
        Assert.Equal(MoveClipInfo.Entries.Select(e => e.normalMove == 1), buttons.Select(b => b.transform.Find("star")!.gameObject.activeSelf));

        Tap(buttons[0]);
        Assert.False(menu.gameObject.activeInHierarchy);
        var anim = scene.Player.animCon!;
        Assert.True(anim.isPlaying);
        Assert.Equal("wave", scene.Player.playerAnim!.GetCurrentStateName(0));
        Tap(ByName("FlyButton"));
        Assert.False(scene.Player.isFlying);

        // Tapping the background closes the menu and plays nothing.
        scene.Seconds(2.2f);
        Tap(ByName("EmoButton"));
        Tap(menu.transform.Find("bg")!.GetComponent<Button>()!);
        Assert.False(menu.gameObject.activeInHierarchy);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void An_emote_chosen_while_walking_plays_nothing_and_the_stick_ends_a_held_loop()
    {
        scene.Play();
        scene.Player.Move(new Vector2(0, 50));
        scene.Player.PlayMove(1);
        Assert.False(scene.Player.animCon!.isPlaying);
        scene.Player.Move(Vector2.Zero);
        scene.Player.PlayMove(9);
        Assert.True(scene.Player.animCon.isLooping);
        scene.Player.Move(new Vector2(0, 50));
        Assert.False(scene.Player.animCon.isLooping);
        Assert.Equal("dance_end", scene.Player.playerAnim!.GetCurrentStateName(0));
        Assert.False(scene.Player.IsMoving);
    }

    [Fact]
    public void The_m_key_opens_and_closes_the_emote_menu()
    {
        var pressed = new HashSet<string>();
        Engine.Input.Keys = new KeyLookup(_ => false, pressed.Contains);
        scene.Play();
        void Press(string key)
        {
            pressed.Add(key);
            scene.Frames(1);
            pressed.Clear();
            scene.Frames(1);
        }
        Press("M");
        Assert.True(EmoMenuPanel.Instance!.gameObject.activeInHierarchy);
        Press("M");
        Assert.False(EmoMenuPanel.Instance!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_board_jump_button_shows_on_a_board_and_hops_the_rider_one_unit_and_back()
    {
        scene.Play();
        var jump = ByName("JumpOnBoardButton");
        Assert.False(jump.gameObject.activeInHierarchy);
        var board = PlayScene.Box("board", scene.Spawn + new Vector3(0, -0.5f, 2), new Vector3(2, 0.2f, 2)).AddComponent<MagneticBoardBehaviour>();
        board.StartTransfer();
        scene.Seconds(UIController.FadeSeconds + 0.1f);
        var player = scene.Player;
        Assert.True(player.IsOnBoard);
        float rest = player.transform.localPosition.Y;
        Assert.Equal(MagneticBoardBehaviour.LocalRiderHeight, rest, 3);
        scene.Seconds(UIController.FadeSeconds); // the screen comes back from black

        Tap(jump);
        Assert.NotNull(player.jumptween);
        Assert.Equal(CommonPlayerController.HopState, player.playerAnim!.GetCurrentStateName(0));
        Assert.False(player.playerAnim.GetBool("IsGround"));
        scene.Seconds(CommonPlayerController.HopSeconds - 2 * PlayScene.Frame);
        Assert.Equal(rest + CommonPlayerController.HopHeight, player.transform.localPosition.Y, 1);
        // A second press in the air does nothing.
        Tap(jump);
        scene.Seconds(CommonPlayerController.HopSeconds + 0.1f);
        Assert.Equal(rest, player.transform.localPosition.Y, 3);
        Assert.Null(player.jumptween);
        Assert.True(player.playerAnim.GetBool("IsGround"));
    }
}
