/*
 * Steers PlayerControl directly, through calls such as Move, Jump and SetFly, and checks where the
 * player ends up and what it reports: contacts, toasts, sounds and flight changes. A test usually
 * adds its boxes or fakes first, calls scene.Play to spawn the player, gives a command and then
 * steps the loop, because movement and contacts only happen in stepped frames. A command such as
 * Move stays in force until it is replaced, so tests stop the player with a zero vector. The
 * engine's world and its singletons are static; the PlayScene made for each test resets them, and
 * Dispose clears them again.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Player;

/// <summary>The local player on a generated box map, headless with the fixed step and a manual clock.</summary>
public sealed class PlayerScenarioTests : IDisposable
{
    private readonly PlayScene scene = new();
    /// <summary>
    /// A stick push: its Y becomes +Z in the world. The length of 100 does not matter, since the
    /// walking speed is the same for any push.
    /// </summary>
    private static readonly Vector2 Forward = new(0, 100);

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Records the contact callbacks in order, so a test can tell one begin from a begin repeated
    /// on later frames.
    /// </summary>
    private sealed class Relay : Component, IContactRelay
    {
        public readonly List<string> Events = new();
        public void OnContactBegin() => Events.Add("begin");
        public void OnContactEnd() => Events.Add("end");
    }

    [Fact]
    public void Play_places_the_player_standing_at_the_spawn_point()
    {
        scene.Play();
        var p = scene.Player.transform.position;
        Assert.Equal(scene.Spawn.X, p.X, 3);
        Assert.Equal(scene.Spawn.Z, p.Z, 3);
        // Feet is the player's origin less 0.9. The ground top is at 0, and the range leaves a
        // little room for the gap the controller keeps above it.
        Assert.InRange(scene.Feet, -0.01f, 0.05f);
        Assert.True(scene.Character.isGrounded);
        Assert.True(scene.Player.isGround);
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_it_and_reports_the_hit()
    {
        var wall = PlayScene.Box("wall", scene.Spawn + new Vector3(0, 0, 3), new Vector3(6, 3, 1));
        scene.Play();
        var touched = new HashSet<GameObject>();
        // A set, because walking on against the wall can report the same object again and again.
        scene.Character.Hit += h => touched.Add(h.gameObject);
        scene.Player.Move(Forward);
        scene.Seconds(2);
        // The wall's centre is 3 ahead and it is 1 deep, so its near face is at 3 - 0.5 = 2.5. The
        // player's centre must stop one radius short of that, at most 0.05 early and never past
        // it.
        float front = scene.Spawn.Z + 2.5f - PlayerRig.Radius;
        Assert.InRange(scene.Player.transform.position.Z, front - 0.05f, front);
        Assert.Contains(wall, touched);
    }

    [Fact]
    public void Standing_on_a_prop_begins_its_contact_once_and_stepping_off_ends_it()
    {
        // Centred 2 ahead and 2 deep, the pad reaches from 1 to 3 ahead, and at 0.2 high it is low
        // enough to step onto while walking.
        var pad = PlayScene.Box("pad", scene.Spawn + new Vector3(0, 0, 2), new Vector3(3, 0.2f, 2));
        var relay = pad.AddComponent<Relay>();
        scene.Play();
        scene.Player.Move(new Vector2(0, 100));
        scene.Seconds(0.5f);
        scene.Player.Move(Vector2.Zero);
        // Standing still for a second is what would show a begin sent again on every frame of
        // contact.
        scene.Seconds(1);
        Assert.Equal(pad, scene.Player.hitGameObject);
        Assert.Equal(new[] { "begin" }, relay.Events);

        scene.Player.Move(new Vector2(0, 100));
        scene.Seconds(1);
        Assert.Equal(new[] { "begin", "end" }, relay.Events);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(120f)]
    [InlineData(1000f)]
    public void The_joystick_walks_at_exactly_the_speed_however_far_it_is_pushed(float push)
    {
        scene.Play();
        scene.Player.Move(new Vector2(push, push));
        // Move sets moveVec at once, so no frame is needed. The push is diagonal: 10 by 10 is
        // about 14 long and 1000 by 1000 about 1414, yet both must come out exactly speed long.
        var flat = new Vector2(scene.Player.moveVec.X, scene.Player.moveVec.Z);
        Assert.Equal(scene.Player.speed, flat.Length(), 4);
    }

    [Fact]
    public void Jumping_onto_a_box_lands_on_it_and_a_jump_in_the_air_does_nothing()
    {
        // The crate reaches from 1.5 to 3.5 ahead and its top is at 1, which is where the feet
        // must end up.
        PlayScene.Box("crate", scene.Spawn + new Vector3(0, 0, 2.5f), new Vector3(3, 1, 2));
        scene.Play();
        scene.Player.Jump();
        scene.Frames(1);
        Assert.False(scene.Character.isGrounded);
        float rising = scene.Player.upwardVec.Y;
        // No frame runs between reading the speed and this second jump, so only a restarted jump
        // could raise the speed above the value just read.
        scene.Player.Jump();
        Assert.True(scene.Player.upwardVec.Y <= rising, "a second jump started in the air");
        scene.Player.Move(Forward);
        scene.Seconds(0.6f);
        scene.Player.Move(Vector2.Zero);
        scene.Seconds(1);
        Assert.True(scene.Character.isGrounded);
        Assert.True(scene.Player.isGround);
        Assert.InRange(scene.Feet, 0.99f, 1.06f);
    }

    [Fact]
    public void Flying_lifts_off_rises_and_sinks_with_the_buttons_and_landing_ends_it()
    {
        var swaps = new List<bool>();
        // Subscribed before play starts, so a stray change during the start would also land in the
        // list and fail the exact comparison at the end.
        scene.Player.FlyStateChanged += swaps.Add;
        scene.Play();
        scene.Player.SetFly(true, true);
        scene.Frames(1);
        Assert.Equal(PlayerControl.FlyStartSpeed, scene.Player.upwardVec.Y); // until the next physics step
        // A few frames use up the starting lift; after them the vertical speed is 0 and the player
        // hangs where the lift left it.
        scene.Frames(3);
        Assert.True(scene.Player.isFlying);
        Assert.Equal(0f, scene.Player.upwardVec.Y);
        float lifted = scene.Feet;
        Assert.True(lifted > 0.1f, $"feet at {lifted}");

        scene.Seconds(0.5f);
        Assert.Equal(lifted, scene.Feet, 3); // hovering: no gravity
        scene.Player.FlySpeed(PlayerControl.FlyStatus.Up);
        scene.Seconds(1);
        // Rising covers about 5 units in the second, with 0.2 of slack either way.
        Assert.InRange(scene.Feet, lifted + 4.8f, lifted + 5.2f);
        scene.Player.FlySpeed(PlayerControl.FlyStatus.down);
        // Three seconds are enough to sink the five units and reach the ground. Touching it ends
        // the flight without a SetFly call, and gravity and moveY must return to their walking
        // values.
        scene.Seconds(3);
        Assert.False(scene.Player.isFlying);
        Assert.True(scene.Character.isGrounded);
        Assert.Equal(Engine.Physics.gravity.Y, scene.Player.gravity);
        Assert.Equal(0f, scene.Player.moveY);
        Assert.Equal(new[] { true, false }, swaps);
    }

    [Fact]
    public void A_map_that_bans_flying_keeps_the_player_on_foot()
    {
        scene.Game.flyBan = true;
        scene.Play();
        scene.Player.SetFly(true, true);
        scene.Seconds(0.5f);
        Assert.False(scene.Player.isFlying);
        Assert.True(scene.Character.isGrounded);
    }

    [Fact]
    public void Below_the_floor_the_player_is_pushed_up_each_frame_until_above_it()
    {
        scene.Play();
        scene.Place(new Vector3(60, -0.7f, 0)); // beyond the ground: nothing overhead
        scene.Frames(1);
        Assert.Equal(PlayerControl.FallResetSpeed, scene.Player.upwardVec.Y);
        scene.Frames(3);
        Assert.True(scene.Player.transform.position.Y > -0.5f);
    }

    /// <summary>
    /// The first row starts inside the ground area but too deep. The second is off its edge,
    /// falling at 80 units a second, which over a frame of 0.25 s is 20 units.
    /// </summary>
    [Theory]
    [InlineData(0f, -1.2f, 0f, PlayScene.Frame)]   // under the ground: the push cannot lift it
    [InlineData(60f, -0.4f, -80f, 0.25f)]        // a long frame of a fast fall carries it far below
    public void A_player_the_push_cannot_save_comes_back_to_the_spawn_point(float x, float y, float fallSpeed, float frame)
    {
        scene.Play();
        scene.Place(new Vector3(x, y, 0));
        // Set after Place and just before the step, so the long frame starts with this fall speed.
        scene.Player.upwardVec.Y = fallSpeed;
        scene.Loop.Step(frame);
        scene.Frames(10);
        var p = scene.Player.transform.position;
        Assert.Equal(scene.Spawn.X, p.X, 2);
        Assert.Equal(scene.Spawn.Z, p.Z, 2);
        scene.Seconds(1);
        Assert.True(scene.Character.isGrounded);
    }

    [Fact]
    public void Placement_keeps_the_controller_still_for_exactly_one_frame()
    {
        scene.Play();
        // Walking is already commanded before the placement, so the still frame below comes from
        // isChangePosition and not from a lack of input; the frame after it must move.
        scene.Player.Move(Forward);
        scene.Player.ReturnToPos();
        Assert.True(scene.Player.isChangePosition);
        var placed = scene.Player.transform.position;
        scene.Frames(1);
        Assert.Equal(placed, scene.Player.transform.position);
        Assert.False(scene.Player.isChangePosition);
        scene.Frames(1);
        Assert.NotEqual(placed.Z, scene.Player.transform.position.Z);
    }

    /// <summary>
    /// The first number is the height of the hit from the player's origin, with the feet at -0.9.
    /// So -0.895 is only 0.005 above the feet and changes nothing, while -0.5 is 0.4 above them and
    /// opens the step to 1.
    /// </summary>
    [Theory]
    [InlineData(-0.9f, 0.4f)]   // the ground under the feet: unchanged
    [InlineData(-0.895f, 0.4f)] // within 0.01 of the feet: unchanged
    [InlineData(-0.5f, 1f)]     // below the origin
    [InlineData(0.3f, 0f)]      // above the origin
    public void A_hit_above_the_feet_sets_the_step_offset_by_its_height(float above, float expected)
    {
        scene.Play();
        scene.Character.stepOffset = 0.4f;
        var wall = PlayScene.Box("w", new Vector3(0, 0, 20), Vector3.One).GetComponent<Collider>()!;
        var y = scene.Player.transform.position.Y;
        // The callback is called directly with a made-up hit point. The box 20 units away only
        // supplies a collider and is never touched.
        scene.Player.OnControllerColliderHit(new ControllerColliderHit(scene.Character, wall, new Vector3(0, y + above, 0), -Vector3.UnitZ, Vector3.UnitZ, 1));
        Assert.Equal(expected, scene.Character.stepOffset);
    }

    [Fact]
    public void The_air_wall_at_the_border_stops_the_player_with_a_toast()
    {
        scene.Play();
        // Starts one unit inside the border, which lies at half of GameConsts.height, so half a
        // second of walking reaches it.
        scene.Place(new Vector3(0, 1f, GameConsts.height / 2 - 1));
        scene.Player.Move(Forward);
        scene.Seconds(0.5f);
        Assert.Equal(PlayerControl.AirWallToast, Toaster.toaster?.textField?.text);
        // Pushing on for two seconds keeps the toast readable: every hit holds it, none restarts its fade.
        var group = Toaster.toaster!.group!;
        // The lowest alpha of the 120 frames is kept, not the last one: a toast that faded and
        // started again could be opaque at the end and still have flickered.
        float lowest = 1f;
        for (int frame = 0; frame < 120; frame++)
        {
            scene.Frames(1);
            lowest = Math.Min(lowest, group.alpha);
        }
        Assert.True(lowest > 0.9f, $"the toast faded to {lowest} while the wall was pushed");
        Assert.True(Toaster.toaster.gameObject.activeInHierarchy);
        Assert.True(scene.Player.transform.position.Z < GameConsts.height / 2);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Walking_into_a_trap_sends_the_player_back_and_only_test_play_says_so(bool guest, bool toast)
    {
        // The kind of prop sits on the parent node while the trigger collider sits on a child, so
        // the touch has to be traced from the part up to its PropNode.
        var trap = new GameObject("trap");
        trap.AddComponent<PropNode>().mod = (int)GameItemType.TrapBox;
        var part = PlayScene.Box("part", Vector3.Zero, new Vector3(2, 2, 2), GameLayers.TouchEventLayer);
        part.GetComponent<Collider>()!.isTrigger = true;
        part.transform.SetParent(trap.transform, true);
        // The part is already a child, so moving the trap carries it along, to between 2 and 4 on
        // Z.
        trap.transform.position = new Vector3(0, 0, 3);
        scene.Play(guest);
        scene.Player.Move(Forward);
        scene.Seconds(1.5f);
        scene.Player.Move(Vector2.Zero);
        scene.Seconds(1.5f);
        var p = scene.Player.transform.position;
        Assert.Equal(scene.Spawn.Z, p.Z, 1);
        // Compares two booleans: the trap text must be showing exactly when expected. With no
        // toaster the text is null, which differs from TrapToast and counts as no toast.
        Assert.Equal(toast, Toaster.toaster?.textField?.text == PlayerControl.TrapToast);
    }

    /// <summary>
    /// Stands in for the sound engine and writes its calls into one list, a switch as group=value
    /// and an event by its name. StopFlyAudio is left out of the list.
    /// </summary>
    private sealed class SoundLog : IPlayerSound
    {
        public readonly List<string> Events = new();
        public MoveAudioState audioState { get; set; }
        public float deltaTime => 0.3f;
        public void SetSwitch(string group, string value, GameObject on) => Events.Add(group + "=" + value);
        public void PostEvent(string name, GameObject on) => Events.Add(name);
        public void PlayFlyAudio() => Events.Add("fly");
        public void StopFlyAudio() { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walking_posts_footsteps_every_step_interval_and_the_sound_toggle_silences_them(bool soundOn)
    {
        var sound = new SoundLog();
        Seams.Register<IPlayerSound>(sound);
        scene.Play();
        scene.Player.isOpenMoveSound = soundOn;
        scene.Seconds(sound.deltaTime); // footsteps wait out the landing
        // Drops what the start and the landing posted, so the count below holds only the walk.
        sound.Events.Clear();
        scene.Player.Move(Forward);
        scene.Seconds(1.0f);
        // Only foot_player is counted, because switches are written to the same list.
        int steps = sound.Events.Count(e => e == "foot_player");
        if (soundOn) Assert.True(steps is >= 3 and <= 5, string.Join(",", sound.Events)); // at 0, 0.26, 0.52, 0.78 s
        else Assert.Equal(0, steps);
        // The jump sound is posted inside Jump itself, so it is checked without stepping a frame.
        scene.Player.Jump();
        Assert.Equal(soundOn, sound.Events.Contains("Play_default_jump"));
    }

    [Fact]
    public void Ending_play_leaves_no_collider_tween_or_footstep_behind()
    {
        var sound = new SoundLog();
        Seams.Register<IPlayerSound>(sound);
        scene.Play();
        scene.Player.Move(Forward);
        scene.Player.ChangeView();
        // Two frames leave the view switch half done, so its tweens are still running when play
        // ends.
        scene.Frames(2);
        var at = scene.Player.transform.position;
        // Shows that the query does find the player here, without which the empty result after
        // play would prove nothing.
        Assert.NotEmpty(Engine.Physics.OverlapSphere(at, 1, 1 << GameLayers.PlayerLayer));
        scene.Game.ToEditMode(GameController.GameMode.Edit);
        scene.Frames(1);
        Assert.False(scene.Player.gameObject.activeSelf);
        Assert.Empty(Engine.Physics.OverlapSphere(at, 1, 1 << GameLayers.PlayerLayer));
        Assert.False(Tweens.IsTweening(scene.Player));
        Assert.False(Tweens.IsTweening(scene.Player.transform));
        sound.Events.Clear();
        // Move was never set back to zero, so a walk that outlived play would post footsteps
        // during this second.
        scene.Seconds(1);
        Assert.Empty(sound.Events);
    }
}
