/*
 * Plays the HUD from the outside: scripted touches or keys go in, frames run, and the player,
 * panels and buttons are checked. The scene and the touch source are new for each test case, but
 * the engine's input is static, so the constructor points it at this case's touches. Game settings
 * such as the room mode or a fly ban are mostly set before Play, which brings the HUD up with
 * them. After an input a test must run frames, or seconds where a movement, fade or view change
 * has to finish, before it looks at the result.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Player;

/// <summary>The play HUD's buttons, pressed by a finger through the event system in guest play.</summary>
public sealed class HudTests : IDisposable
{
    private readonly PlayScene scene = new();
    private readonly ScriptedTouchSource touches = new();

    /// <summary>
    /// The scene field is initialised before this body runs, so the scripted touches replace any
    /// input source the scene has set.
    /// </summary>
    public HudTests() => Engine.Input.Source = touches;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Hidden buttons are found as well, which lets a test assert that one is hidden; First throws
    /// on an unknown name.
    /// </summary>
    private static Button ByName(string name) =>
        UIController.inst!.gameObject.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    /// <summary>
    /// Presses the middle of the control with finger 7, one frame down and one frame up. It takes a
    /// Selectable so that toggles can be tapped like buttons, and fails early on a hidden control,
    /// which no touch could reach.
    /// </summary>
    private void Tap(Selectable b)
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
        // Two seconds bring the player back down, so flying starts from the ground and not out of
        // the jump.
        scene.Seconds(2);

        var hud = scene.Player.hud!;
        Tap(ByName("SetFlyButton"));
        scene.Frames(5);
        Assert.True(scene.Player.isFlying);
        Assert.Equal("fly", scene.Player.playerAnim!.GetCurrentStateName(0));
        // Flying: fly off, up and down show; jump and fly on are gone.
        Assert.Equal((false, false, true, true, true),
            (ByName("JumpButton").gameObject.activeInHierarchy, hud.setFlyButton!.gameObject.activeInHierarchy, hud.setDownButton!.gameObject.activeInHierarchy,
             hud.flyHighButton!.activeInHierarchy, hud.flyDownButton!.activeInHierarchy));
        // Holding fly up lifts the player and holding fly down lowers it; letting go stops it.
        float Hold(GameObject button, float seconds)
        {
            // Returns the change in height, negative when the player sinks. Finger 8 stays down
            // for the whole time, unlike the one-frame press of Tap.
            float from = scene.Player.transform.position.Y;
            var r = button.GetComponent<RectTransform>()!.screenRect;
            touches.Down(8, r.min + r.size / 2);
            scene.Seconds(seconds);
            touches.Up(8);
            // The release gets two frames to take effect before the height is read. After 0.3
            // seconds more it must still be the same to one decimal, so a player that drifts on
            // fails here.
            scene.Frames(2);
            float to = scene.Player.transform.position.Y;
            scene.Seconds(0.3f);
            Assert.Equal(to, scene.Player.transform.position.Y, 1);
            return to - from;
        }
        float rose = Hold(hud.flyHighButton, 0.5f);
        Assert.True(rose > 1f, $"rose by {rose}");
        // Hold gives a negative change on the way down; the sign is turned so that the distance
        // sunk compares as a positive number.
        float sank = -Hold(hud.flyDownButton, 0.3f);
        Assert.True(sank > 0.5f, $"sank by {sank}");

        Tap(ByName("SetDownButton"));
        Assert.False(scene.Player.isFlying);
        Assert.True(hud.setFlyButton.gameObject.activeInHierarchy);
        Assert.False(hud.setDownButton.gameObject.activeInHierarchy);

        // The view button shows the image of the view the player is in.
        var view = ByName("ChangeViewButton");
        // Entry 0 belongs to first person and entry 1 to third person, and play starts in third
        // person.
        Assert.Equal((false, true), (hud.viewImages[0].activeInHierarchy, hud.viewImages[1].activeInHierarchy));
        Tap(view);
        Assert.True(scene.Player.isOneView);
        // The view change takes effect on the player at once, but the images are checked only
        // after half a second.
        scene.Seconds(0.5f);
        Assert.Equal((true, false), (hud.viewImages[0].activeInHierarchy, hud.viewImages[1].activeInHierarchy));
        Assert.Equal(PlayerHud.FirstPersonLabel, hud.viewImages[0].GetComponentInChildren<Text>()!.text);
        Tap(view);
        scene.Seconds(0.5f);
        Assert.Equal((false, true), (hud.viewImages[0].activeInHierarchy, hud.viewImages[1].activeInHierarchy));
        Assert.Equal(PlayerHud.ThirdPersonLabel, hud.viewImages[1].GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void A_map_that_bans_flying_hides_the_fly_buttons()
    {
        scene.Game.flyBan = true;
        scene.Play();
        scene.Frames(2);
        Assert.False(scene.Player.hud!.flyBtns!.activeInHierarchy);
        Assert.True(ByName("JumpButton").gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_touch_far_from_the_stick_turns_the_camera_and_one_on_it_walks_at_full_speed_beyond_the_rim()
    {
        scene.Play();
        var stick = (JoyStick)UIController.inst!.joyStick!;
        // The centre is in screen pixels, like the touch positions worked out from it below.
        var centre = stick.GetComponent<RectTransform>()!.screenRect.center;
        // Left half, but well away from the stick: the view turns, the player stands.
        var turned = scene.Player.transform.rotation;
        // The sideways offset alone is 60 more than the radius, so the touch starts outside the
        // stick whatever the radius is.
        var far = centre + new Vector2(stick.radius + 60, 200);
        touches.Down(3, far);
        scene.Frames(1);
        touches.Move(3, far + new Vector2(120, 0));
        scene.Frames(3);
        touches.Up(3);
        scene.Frames(2);
        Assert.False(scene.Player.IsMoving);
        Assert.NotEqual(turned, scene.Player.transform.rotation);

        // On the stick, dragged far past the rim: the knob stays on the rim and the player walks.
        touches.Down(4, centre + new Vector2(10, 0));
        scene.Frames(1);
        // Finger 4 went down inside the rim and so belongs to the stick; the drag to three radii
        // must not lose it.
        touches.Move(4, centre + new Vector2(0, stick.radius * 3));
        scene.Frames(2);
        Assert.True(scene.Player.IsMoving);
        Assert.Equal(stick.radius * 3, stick.Offset.Length(), 0); // the whole offset walks
        var knob = stick.stick!;
        // The radius is in screen pixels and anchoredPosition in canvas units, so the canvas scale
        // is divided out: 120 pixels at a scale of 1.5 would put the rim at 80.
        float rim = stick.radius / stick.GetComponentInParent<Canvas>()!.scaleFactor;
        Assert.Equal(rim, knob.anchoredPosition.Length(), 0);
        touches.Up(4);
        scene.Frames(1);
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)] // a room without a room service has no voice
    public void The_microphone_shows_for_an_online_room_and_never_on_the_controls(int roomMode, bool shown)
    {
        scene.Game.onLineDataInfo = new OnLineDataInfo { roomMode = roomMode };
        scene.Play();
        var panel = (PlayPanel)UIController.inst!.playPanel!;
        panel.ShowMicButton(true);
        scene.Frames(1);
        var mic = MicButtonPanel.Instance;
        // A microphone panel that was never made and one that is inactive both count as hidden.
        Assert.Equal(shown, mic != null && mic.gameObject.activeInHierarchy);
        if (!shown) return;
        var micRect = mic!.micBtn!.GetComponent<RectTransform>()!.screenRect;
        // The microphone's own buttons are left out, as they would overlap with themselves, and so
        // are hidden ones, which cannot be pressed.
        foreach (var b in UIController.inst.gameObject.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy && !b.transform.IsChildOf(mic.transform)))
        {
            var r = b.GetComponent<RectTransform>()!.screenRect;
            Assert.False(r.xMin < micRect.xMax && micRect.xMin < r.xMax && r.yMin < micRect.yMax && micRect.yMin < r.yMax, $"the microphone lies on {b.name}");
        }
        panel.ShowMicButton(false);
        Assert.False(mic.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Two rectangles overlap when their ranges cross on both axes. The comparisons are strict, so
    /// touching edges do not count: 0 to 10 and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Fact]
    public void A_microphone_next_to_the_invitation_moves_the_invitation_off_it_and_no_further()
    {
        scene.Game.onLineDataInfo = new OnLineDataInfo { roomMode = 1 };
        scene.Play();
        var panel = (PlayPanel)UIController.inst!.playPanel!;
        var invite = panel.inviteButton!.GetComponent<RectTransform>()!;
        panel.ShowMicButton(true);
        var mic = MicButtonPanel.Instance!.micBtn!.GetComponent<RectTransform>()!;
        // Screen rectangles are in pixels and anchored positions in canvas units, so distances
        // between the former are divided by this scale. At 1.5, a gap of 300 pixels is a move of
        // 200 units.
        float scale = invite.rootCanvas!.scaleFactor;
        // Put the microphone on the invitation's row, 50 to its right: the two buttons lie on each other.
        // (The rectangles count up from the bottom of the screen, the anchored positions up the canvas.)
        mic.anchoredPosition += new Vector2((invite.screenRect.center.X - mic.screenRect.center.X) / scale + 50,
            (invite.screenRect.center.Y - mic.screenRect.center.Y) / scale);
        // Guards the set-up: if the two buttons did not overlap here, the check after the next
        // call would pass without anything having moved.
        Assert.True(Overlap(mic.screenRect, invite.screenRect), $"the set-up: microphone {mic.screenRect}, invitation {invite.screenRect}");

        // The microphone was moved by hand after the first call, so the panel is asked again to
        // make it deal with the new position.
        panel.ShowMicButton(true);
        var moved = invite.screenRect;
        Assert.False(Overlap(mic.screenRect, moved), $"the microphone {mic.screenRect} lies on the invitation {moved}");
        Assert.True(moved.xMin >= 0 && moved.xMax <= Screen.width, $"the invitation {moved} left the screen");
        panel.ShowMicButton(true); // now far enough apart: it stays
        Assert.Equal(moved, invite.screenRect);
    }

    [Fact]
    public void The_emote_menu_lists_the_table_plays_the_choice_and_closes_and_fly_waits_for_the_emote()
    {
        scene.Play();
        Tap(ByName("EmoButton"));
        var menu = EmoMenuPanel.Instance!;
        // The menu's buttons are read only after a frame has run with the menu open.
        scene.Frames(1);
        var buttons = menu.transform.Find("Menu/Content")!.Children.Select(c => c.GetComponent<Button>()!).ToList();
        Assert.Equal(MoveClipInfo.Entries.Count, buttons.Count);
        // Compares the two sequences in order, so the buttons must follow the table's order and
        // the star must show on exactly the entries whose normalMove is 1.
        Assert.Equal(MoveClipInfo.Entries.Select(e => e.normalMove == 1), buttons.Select(b => b.transform.Find("star")!.gameObject.activeSelf));

        Tap(buttons[0]);
        Assert.False(menu.gameObject.activeInHierarchy);
        var anim = scene.Player.animCon!;
        Assert.True(anim.isPlaying);
        Assert.Equal("wave", scene.Player.playerAnim!.GetCurrentStateName(0));
        // The emote is still playing at this point, so the fly button must be refused.
        Tap(ByName("SetFlyButton"));
        Assert.False(scene.Player.isFlying);

        // Tapping the background closes the menu and plays nothing.
        scene.Seconds(2.2f);
        Tap(ByName("EmoButton"));
        Tap(menu.transform.Find("bg")!.GetComponent<Button>()!);
        Assert.False(menu.gameObject.activeInHierarchy);
        // The 2.2 seconds above let the first emote run out; without them its own playing would be
        // taken for a new one.
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void An_emote_chosen_while_walking_plays_nothing_and_the_stick_ends_a_held_loop()
    {
        scene.Play();
        scene.Player.Move(new Vector2(0, 50));
        // The stick is still pushed, so the request is dropped; it must be let go before the next
        // emote can start.
        scene.Player.PlayMove(1);
        Assert.False(scene.Player.animCon!.isPlaying);
        scene.Player.Move(Vector2.Zero);
        scene.Player.PlayMove(9);
        Assert.True(scene.Player.animCon.isLooping);
        // Pushing the stick during the loop first plays the closing clip, and the player does not
        // walk yet: IsMoving stays false although the stick is pushed.
        scene.Player.Move(new Vector2(0, 50));
        Assert.False(scene.Player.animCon.isLooping);
        Assert.Equal("dance_end", scene.Player.playerAnim!.GetCurrentStateName(0));
        Assert.False(scene.Player.IsMoving);
    }

    [Fact]
    public void The_m_key_opens_and_closes_the_emote_menu()
    {
        var pressed = new HashSet<string>();
        // The first lookup answers false for any key, and the second reads the set above. It holds
        // on to that very set, so Press has to fill and clear it in place and not put a new one
        // there.
        Engine.Input.Keys = new KeyLookup(_ => false, pressed.Contains);
        scene.Play();
        void Press(string key)
        {
            // The key counts as pressed for one frame only. The empty frame after it separates two
            // presses, so the second M closes the menu as a press of its own.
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
        // The transfer hides behind a fade to black, so the rider's place on the board is checked
        // only after the fade time and a small margin.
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
        // The two frames run by Tap are taken off, so the check falls close to the top of the hop.
        scene.Seconds(CommonPlayerController.HopSeconds - 2 * PlayScene.Frame);
        Assert.Equal(rest + CommonPlayerController.HopHeight, player.transform.localPosition.Y, 1);
        // A second press in the air does nothing.
        Tap(jump);
        // Long enough for the fall, but not meant for another rise and fall, so a hop restarted by
        // the second press would show in the height.
        scene.Seconds(CommonPlayerController.HopSeconds + 0.1f);
        Assert.Equal(rest, player.transform.localPosition.Y, 3);
        Assert.Null(player.jumptween);
        Assert.True(player.playerAnim.GetBool("IsGround"));
    }

    [Fact]
    public void The_sound_toggle_shows_its_icon_while_sounds_play_and_a_tap_silences_them()
    {
        scene.Play();
        var hud = (PlayPanel)UIController.inst!.playPanel!;
        var toggle = hud.footToggle!;
        var icon = hud.footImg!;
        // The icon has to be the toggle's first child, whatever else is added beneath it.
        Assert.Same(icon.transform, toggle.transform.GetChild(0));
        Assert.True(icon.gameObject.activeInHierarchy && icon.sprite?.texture != null, "the sound icon does not show");
        Assert.True(scene.Player.isOpenMoveSound);

        Tap(toggle);
        // The toggle works the other way round from the sound: isOn means silenced, so the icon is
        // hidden and isOpenMoveSound is false.
        Assert.True(toggle.isOn);
        Assert.False(icon.gameObject.activeInHierarchy);
        Assert.Contains(toggle.GetComponentsInChildren<Text>(), t => t.gameObject.activeInHierarchy && t.text == PlayPanel.SoundOffLabel);
        Assert.False(scene.Player.isOpenMoveSound);

        Tap(toggle);
        Assert.False(toggle.isOn);
        Assert.True(icon.gameObject.activeInHierarchy);
        Assert.True(scene.Player.isOpenMoveSound);
    }

    [Fact]
    public void The_collect_text_keeps_its_count_on_an_empty_text_and_the_view_button_can_be_locked()
    {
        scene.Play();
        var parts = UIController.inst!.GetComponentInChildren<LogicPropHud>(true)!;
        parts.SetCollectText("2/5");
        // An empty text is ignored and does not clear the display, so the earlier count stays.
        parts.SetCollectText("");
        Assert.Equal("2/5", parts.collectText!.text);

        var hud = (PlayPanel)UIController.inst.playPanel!;
        hud.SetCanClickChangeView(false);
        Assert.False(scene.Player.changeViewButton!.interactable);
        // The view is noted before the tap. The locked button remains visible, so Tap's own check
        // passes and the press itself has to come to nothing.
        bool first = scene.Player.isOneView;
        Tap(scene.Player.changeViewButton);
        scene.Seconds(0.5f);
        Assert.Equal(first, scene.Player.isOneView);
        hud.SetCanClickChangeView(true);
        Assert.True(scene.Player.changeViewButton.interactable);
    }

    [Fact]
    public void Starting_play_lands_a_flying_player_and_a_fly_ban_hides_the_fly_buttons()
    {
        scene.Play();
        var player = scene.Player;
        player.SetFly(true, true);
        scene.Seconds(1f);
        Assert.True(player.isFlying);
        var hud = player.hud!;
        // Switching the HUD off and on again stands for the start of play. The ban is set in
        // between, so it is in force when the HUD becomes active and has to land a player who is
        // already flying.
        hud.gameObject.SetActive(false);
        scene.Game.flyBan = true;
        hud.gameObject.SetActive(true);
        scene.Seconds(1f);
        Assert.False(player.isFlying);
        // Both the player and the HUD hold a flying state, and the landing must reset the two
        // together.
        Assert.False(hud.isFly);
        Assert.False(hud.flyBtns!.activeInHierarchy);
        Assert.True(hud.jumpButton!.activeInHierarchy);
    }
}
