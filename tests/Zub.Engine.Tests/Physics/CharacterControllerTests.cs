/*
 * Runs a capsule character through small box scenes and checks where it ends up, whether it is
 * grounded and which contacts are reported. The constructor lays the floor with its top at y 0,
 * and a test adds its obstacles and a character from BoxMap. Walk then sets the speeds on a Walker
 * component and steps the loop, and the Walker calls Move once per update. The Walker stays on the
 * character between calls, so its vertical speed carries over from one Walk to the next.
 */
using System.Numerics;
using Xunit;

namespace Zub.Engine.Tests.Physics;

/// <summary>Scenario runs on a generated box map, stepped with the fixed step and a manual clock.</summary>
public sealed class CharacterControllerTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();

    public void Dispose() => scope.Dispose();

    private readonly GameLoop loop = new(new ManualClock());

    public CharacterControllerTests()
    {
        BoxMap.Floor();
    }

    /// <summary>Moves the character each frame like a walking player: velocity plus gravity.</summary>
    private void Walk(CharacterController cc, Vector3 velocity, float seconds, float fallSpeed = -2f)
    {
        // Reuses the walker from an earlier call, since a second one would move the character
        // twice per frame and lose the vertical speed reached so far.
        var walker = cc.gameObject.GetComponent<Walker>() ?? cc.gameObject.AddComponent<Walker>();
        walker.velocity = velocity;
        walker.fall = fallSpeed;
        for (float t = 0; t < seconds; t += 1f / 60) loop.Step(1f / 60);
        // Only the sideways velocity is cleared. The walker keeps falling or pressing down in
        // later steps, including those made while another character walks.
        walker.velocity = Vector3.Zero;
    }

    private sealed class Walker : Component
    {
        public Vector3 velocity;
        public float fall;
        public float vertical;
        public bool jump;

        /// <summary>
        /// On the ground a small downward speed is kept instead of zero, so that the move presses
        /// onto the floor: -2 / 60 is about 0.03 down per frame. In the air gravity adds up over
        /// the frames. A jump request waits until the character is grounded and is then used up.
        /// </summary>
        protected internal override void OnUpdate()
        {
            var cc = GetComponent<CharacterController>()!;
            if (jump && cc.isGrounded) { vertical = 6f; jump = false; }
            else if (cc.isGrounded) vertical = fall;
            else vertical += Engine.Physics.gravity.Y * GameTime.deltaTime;
            cc.Move((velocity + new Vector3(0, vertical, 0)) * GameTime.deltaTime);
        }
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_it_and_walking_along_it_slides()
    {
        BoxMap.Box("wall", new Vector3(0, 0, 3), new Vector3(10, 3, 1));
        var cc = BoxMap.Character(Vector3.Zero);
        Walk(cc, new Vector3(0, 0, 4), 2f);
        // The wall is 1 deep around z 3, so its face is at 2.5; the capsule's centre stops one
        // radius of 0.4 before it, at 2.1.
        float front = 2.5f - 0.4f;
        Assert.InRange(cc.transform.position.Z, front - 0.05f, front);
        Assert.True(cc.isGrounded);

        // Pushing diagonally into it keeps the sideways part only.
        Walk(cc, new Vector3(3, 0, 3), 1f);
        // One second at 3 gives about 3 sideways, even though the forward part is blocked.
        Assert.InRange(cc.transform.position.X, 2.8f, 3.1f);
        Assert.InRange(cc.transform.position.Z, front - 0.05f, front);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void A_ledge_up_to_the_step_offset_is_climbed_and_a_higher_one_stops(float ledge, bool climbs)
    {
        // The ledge begins at z 1. A blocked capsule stops near 1 - 0.4 = 0.6, while 2 seconds at
        // 3 would carry a climbing one well past z 2.
        BoxMap.Box("ledge", new Vector3(0, 0, 6), new Vector3(10, ledge, 10));
        var cc = BoxMap.Character(Vector3.Zero, stepOffset: 0.4f);
        Walk(cc, new Vector3(0, 0, 3), 2f);
        if (climbs)
        {
            Assert.True(cc.transform.position.Z > 2f, $"stopped at z {cc.transform.position.Z}");
            Assert.InRange(BoxMap.Feet(cc), ledge - 0.01f, ledge + 0.05f);
            Assert.True(cc.isGrounded);
        }
        else
        {
            Assert.True(cc.transform.position.Z < 1f, $"climbed to z {cc.transform.position.Z}");
            Assert.InRange(BoxMap.Feet(cc), -0.01f, 0.05f);
        }
    }

    [Fact]
    public void Jumping_onto_a_box_lands_on_it_grounded_again()
    {
        BoxMap.Box("crate", new Vector3(0, 0, 2.5f), new Vector3(2, 1, 2));
        var cc = BoxMap.Character(Vector3.Zero);
        // Settles first, because the walker starts a jump only when the character is grounded.
        Walk(cc, Vector3.Zero, 0.2f);
        Assert.True(cc.isGrounded);
        var walker = cc.GetComponent<Walker>()!;
        walker.jump = true;
        loop.Step(1f / 60);
        Assert.False(cc.isGrounded);
        // 0.8 seconds at 3 is 2.4 forward, close to the middle of the crate, which spans z 1.5 to
        // 3.5 with its top at y 1. The second without sideways speed lets the character come down.
        Walk(cc, new Vector3(0, 0, 3), 0.8f);
        Walk(cc, Vector3.Zero, 1f);
        Assert.True(cc.isGrounded);
        Assert.InRange(BoxMap.Feet(cc), 0.99f, 1.06f);
    }

    [Fact]
    public void A_slope_within_the_limit_is_walked_up_and_a_steeper_one_is_a_wall()
    {
        var gentle = BoxMap.Box("gentle", new Vector3(-3, -2, 4), new Vector3(2, 2, 16));
        // A negative angle about X raises the +Z end, so walking forward goes uphill. The boxes
        // are sunk so that their tops come out of the floor at about z 3.7 here and 3.4 for the
        // steep one.
        gentle.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30 * MathUtil.Deg2Rad);
        var steep = BoxMap.Box("steep", new Vector3(3, -2, 4), new Vector3(2, 2, 16));
        steep.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -60 * MathUtil.Deg2Rad);
        var up = BoxMap.Character(new Vector3(-3, 0, -1));
        var blocked = BoxMap.Character(new Vector3(3, 0, -1));
        Walk(up, new Vector3(0, 0, 3), 3f);
        Walk(blocked, new Vector3(0, 0, 3), 3f);
        Assert.True(BoxMap.Feet(up) > 1f, $"feet at {BoxMap.Feet(up)}");
        Assert.True(BoxMap.Feet(blocked) < 0.6f, $"feet at {BoxMap.Feet(blocked)}");
    }

    [Fact]
    public void Each_hit_names_the_collider_its_layer_point_and_normal()
    {
        BoxMap.Box("wall", new Vector3(0, 0, 2), new Vector3(4, 3, 1), layer: 8);
        var cc = BoxMap.Character(Vector3.Zero);
        var hits = new List<ControllerColliderHit>();
        cc.Hit += hits.Add;
        Walk(cc, new Vector3(0, 0, 4), 1f);
        // Hits are collected over the whole walk and may repeat, so the first one on the wall is
        // taken. Its face is at z 2 - 0.5 = 1.5.
        var wall = hits.First(h => h.gameObject.name == "wall");
        Assert.Equal(8, wall.layer);
        Assert.InRange(wall.point.Z, 1.49f, 1.52f);
        Assert.True(Vector3.Dot(wall.normal, -Vector3.UnitZ) > 0.99f);
        Assert.Contains(hits, h => h.gameObject.name == "floor" && h.normal.Y > 0.99f);
    }

    private sealed class ContactLog : Component, ICollisionHandler
    {
        public readonly List<string> events = new();
        public void OnCollisionEnter(Collision c) => events.Add("enter " + c.gameObject.name);
        /// <summary>
        /// Records a run of stays as one entry, so the log does not depend on the number of frames.
        /// Enter and exit are logged every time, so a repeated one would show.
        /// </summary>
        public void OnCollisionStay(Collision c) { if (events.LastOrDefault() != "stay " + c.gameObject.name) events.Add("stay " + c.gameObject.name); }
        public void OnCollisionExit(Collision c) => events.Add("exit " + c.gameObject.name);
    }

    [Fact]
    public void Touching_a_prop_calls_its_contact_enter_stay_and_exit_once_each_way()
    {
        var crate = BoxMap.Box("crate", new Vector3(0, 0, 2), new Vector3(2, 2, 1));
        var log = crate.AddComponent<ContactLog>();
        var cc = BoxMap.Character(Vector3.Zero);
        // Reaches the crate's face at z 1.5 after about 0.4 seconds and pushes against it for the
        // rest, then backs off by 1.5.
        Walk(cc, new Vector3(0, 0, 3), 1f);
        Walk(cc, new Vector3(0, 0, -3), 0.5f);
        Walk(cc, Vector3.Zero, 0.2f);
        Assert.Equal(new[] { "enter character", "stay character", "exit character" }, log.events);
    }

    [Fact]
    public void A_character_pushed_inside_a_box_is_pushed_out_on_its_next_move()
    {
        BoxMap.Box("crate", new Vector3(0, 0, 0), new Vector3(2, 1, 2));
        var cc = BoxMap.Character(new Vector3(0, 0.5f, 0));
        // Called directly, without stepping the loop. The feet start 0.5 below the crate's top,
        // while the way out sideways is 1 + 0.4 = 1.4, so up is the shortest way.
        cc.Move(Vector3.Zero);
        Assert.True(BoxMap.Feet(cc) >= 0.99f, $"feet at {BoxMap.Feet(cc)}");
    }
}
