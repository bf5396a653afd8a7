/*
 * Drives the player through the engine's input layer, by scripted touches, key lookups or queued
 * key presses, and checks that the map scene answers by walking, turning, jumping or flying. xUnit
 * builds a new instance for each test, so a test starts from its own PlayScene and touch source.
 * Engine.Input is static: a test puts its source there before play starts and steps frames so that
 * it is read, and Dispose resets it through the scene.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Player;

public sealed class PlayerInputTests : IDisposable
{
    private readonly PlayScene scene = new();
    private readonly ScriptedTouchSource touches = new();

    /// <summary>
    /// Runs after the field initialisers, so the Engine.Input.Reset in the PlayScene constructor is
    /// already done and cannot undo this assignment.
    /// </summary>
    public PlayerInputTests() => Engine.Input.Source = touches;

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_finger_on_the_left_walks_the_player_and_a_cancelled_touch_stops_it()
    {
        scene.Play();
        var start = scene.Player.transform.position;
        var at = new Vector2(200, 200);
        touches.Down(1, at);
        scene.Frames(1);
        // The finger went down in the left half of the 1280 wide screen; moving it 80 up pushes
        // the stick, and up on the stick is +Z in the world.
        touches.Move(1, at + new Vector2(0, 80));
        scene.Seconds(1);
        Assert.True(scene.Player.IsMoving);
        Assert.True(scene.Player.transform.position.Z > start.Z + 3, $"at {scene.Player.transform.position}");

        // The platform takes the touch away: no Ended, only Canceled.
        touches.Enqueue(new Touch(1, at + new Vector2(0, 80), Vector2.Zero, TouchPhase.Canceled));
        scene.Frames(1);
        touches.Up(1);
        // Read right after the frame that delivers the cancel, so walking on past it would show in
        // the comparison half a second later.
        var stopped = scene.Player.transform.position;
        scene.Seconds(0.5f);
        Assert.False(scene.Player.IsMoving);
        Assert.Equal(stopped.Z, scene.Player.transform.position.Z, 3);
        Assert.Equal(Vector2.Zero, ((JoyStick)UIController.inst!.joyStick!).Offset);
    }

    [Fact]
    public void A_finger_on_the_right_turns_the_view_instead_of_walking()
    {
        scene.Play();
        var turned = scene.Player.transform.rotation;
        var at = new Vector2(1000, 300);
        touches.Down(2, at);
        scene.Frames(1);
        touches.Move(2, at + new Vector2(120, 0));
        scene.Frames(3);
        Assert.False(scene.Player.IsMoving);
        Assert.NotEqual(turned, scene.Player.transform.rotation);
    }

    [Fact]
    public void The_keys_walk_jump_and_fly()
    {
        var held = new HashSet<string>();
        var pressed = new HashSet<string>();
        // The lookup holds the sets' own Contains methods, so later changes to held and pressed
        // count at once. Nothing else empties pressed, so it must be cleared after one frame or
        // the press would repeat.
        Engine.Input.Keys = new KeyLookup(held.Contains, pressed.Contains);
        scene.Play();
        var start = scene.Player.transform.position;
        held.Add("W");
        scene.Seconds(1);
        held.Clear();
        scene.Frames(1);
        Assert.True(scene.Player.transform.position.Z > start.Z + 3);
        Assert.False(scene.Player.IsMoving);

        pressed.Add("Space");
        scene.Frames(1);
        pressed.Clear();
        scene.Frames(5);
        Assert.False(scene.Character.isGrounded);
        // Two seconds let the jump land before F is pressed.
        scene.Seconds(2);

        pressed.Add("F");
        scene.Frames(1);
        pressed.Clear();
        scene.Frames(5);
        Assert.True(scene.Player.isFlying);
        float hover = scene.Feet;
        held.Add("E");
        scene.Seconds(1);
        held.Clear();
        scene.Frames(1);
        Assert.True(scene.Feet > hover + 4);
    }

    /// <summary>A platform's keys as the window reads them: the state at the poll, and the queue of presses since the last one.</summary>
    private sealed class SlowFrameKeys
    {
        public readonly HashSet<int> Held = new();
        public readonly Queue<int> Queued = new();
        public readonly QueuedKeySource Source;

        /// <summary>
        /// A one-letter name maps to its character code and Space to 32, the codes Tap queues:
        /// Tap('F') queues 70, which the name F also gives. Other names give null, and an empty
        /// queue answers 0.
        /// </summary>
        public SlowFrameKeys() => Source = new QueuedKeySource(
            name => name.Length == 1 ? name[0] : name == "Space" ? ' ' : null,
            Held.Contains, _ => false, () => Queued.Count > 0 ? Queued.Dequeue() : 0);

        /// <summary>A key that went down and up again between two polls: never down when looked at.</summary>
        public void Tap(char key) => Queued.Enqueue(key);
    }

    [Fact]
    public void A_key_tapped_within_one_slow_frame_still_jumps_and_switches_flying()
    {
        var keys = new SlowFrameKeys();
        Engine.Input.Keys = keys.Source;
        scene.Loop.InputPhase += keys.Source.Poll;
        scene.Play();
        Assert.True(scene.Character.isGrounded);

        keys.Tap(' ');
        // The first frame's poll takes the tap from the queue; the second finds the queue empty,
        // so the press must be gone by the check below.
        scene.Frames(2);
        Assert.False(Engine.Input.IsKeyPressed("Space"), "the tap must count for its own frame only");
        scene.Frames(4);
        Assert.False(scene.Character.isGrounded, "a quick Space did not jump");
        scene.Seconds(2);

        keys.Tap('F');
        scene.Frames(6);
        Assert.True(scene.Player.isFlying, "a quick F did not switch flying on");
    }
}
