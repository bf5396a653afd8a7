/*
 * Checks the animator by stepping it by hand and reading what it does to two bones. The
 * constructor builds an avatar with an arm and a mouth, gives it a body layer and a talk layer,
 * and collects fired events in a list. Tests then call Play, CrossFade, SetBool or SetLayerWeight,
 * move time on with Step, and look at the arm's angle, the mouth's scale or the current state's
 * name. xUnit makes a new instance for each test, so they share no animator state.
 */
using System.Numerics;
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Animation;

/// <summary>The layered animator: named states, cross-fades, flags and transitions, loop starts, events and layer weights.</summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so the scope is open before the
    /// avatar's objects are created in it.
    /// </summary>
    private readonly WorldScope scope = World.BeginScope();
    private readonly Animator animator;
    private readonly Transform arm;
    private readonly Transform mouth;
    private readonly List<string> events = new();

    /// <summary>
    /// Turns the arm about z from one angle to another, in degrees, evenly over the length; equal
    /// angles make a pose that stands still, which shows plainly which state is playing.
    /// </summary>
    private static BoneCurve Turn(float from, float to, float length) =>
        new("arm", BoneChannel.Rotation, new BoneKey(0, new Vector3(0, 0, from)), new BoneKey(length, new Vector3(0, 0, to)));

    public AnimatorTests()
    {
        var go = new GameObject("avatar");
        // Curves find their bones by name, so these names must match those in the clips.
        arm = new GameObject("arm", go.transform).transform;
        mouth = new GameObject("mouth", go.transform).transform;
        var idle = new AnimationClip("idle", 1f, true, new[] { Turn(0, 0, 1) });
        var wave = new AnimationClip("wave", 2f, false, new[] { Turn(0, 90, 2) }, new[] { new AnimationEvent(1f, "peak") });
        var run = new AnimationClip("run", 1f, true, new[] { Turn(30, 30, 1) });
        // Ends at 45 degrees, where the dance clip stays, and hands over with a fade of 0, so the
        // pose does not jump.
        var start = new AnimationClip("dance_start", 0.5f, false, new[] { Turn(0, 45, 0.5f) });
        var dance = new AnimationClip("dance", 1f, true, new[] { Turn(45, 45, 1) });
        var talk = new AnimationClip("talk", 1f, true, new[] { new BoneCurve("mouth", BoneChannel.Scale, new BoneKey(0, new Vector3(2, 1, 1))) });
        // Idle is the state the layer starts in. The two transitions each list one source state,
        // which leaves wave and the dance states untouched by the flag.
        var body = new AnimatorLayer("Body", "idle")
            .Add(new AnimatorState("idle", idle)).Add(new AnimatorState("wave", wave)).Add(new AnimatorState("run", run))
            .Add(new AnimatorState("dance_start", start, next: "dance", nextFade: 0f)).Add(new AnimatorState("dance", dance))
            .Add(new AnimatorState("empty", null))
            .Add(new AnimatorTransition(new[] { "idle" }, "run", 0.2f, new AnimatorCondition("IsMoving", true)))
            .Add(new AnimatorTransition(new[] { "run" }, "idle", 0.2f, new AnimatorCondition("IsMoving", false)));
        // Starts at weight 0, so its clip plays without showing until a test raises the weight.
        var talkLayer = new AnimatorLayer("Talk", "talk", defaultWeight: 0f).Add(new AnimatorState("talk", talk));
        animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = new AnimatorController("c", new[] { body, talkLayer }, new[] { "IsMoving" });
        animator.EventFired += events.Add;
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// The angle may come back close to 360 instead of 0. Tests that expect 0 therefore wrap it:
    /// 359.9 plus 180 wraps to 179.9, and taking 180 off gives -0.1.
    /// </summary>
    private float ArmZ => MathUtil.ToEuler(arm.localRotation).Z;

    [Fact]
    public void A_played_state_poses_its_bones_and_holds_its_last_pose_after_its_length()
    {
        animator.Play("wave");
        // One second into a two-second turn to 90 degrees gives 45, and the step lands right on
        // the event at 1 s, which must fire.
        animator.Step(1f);
        Assert.Equal(45f, ArmZ, 1);
        Assert.Equal(new[] { "peak" }, events);
        // Reaches 6 s, far past the clip's 2 s: the arm stays at 90 and the event is not fired a
        // second time.
        animator.Step(5f);
        Assert.Equal(90f, ArmZ, 1);
        Assert.Equal("wave", animator.GetCurrentStateName(0));
        Assert.Single(events);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_old_state_and_ends_on_the_new_one()
    {
        animator.Play("wave");
        animator.Step(2f);
        animator.CrossFade("idle", 0.5f);
        // Half of the 0.5 s fade: wave holds 90 and idle gives 0, so an even blend is 45.
        animator.Step(0.25f);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(45f, ArmZ, 1);
        animator.Step(0.25f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0f, MathUtil.Wrap360(ArmZ + 180) - 180, 1);
    }

    [Fact]
    public void Flags_fire_transitions_only_from_the_states_they_list()
    {
        animator.SetBool("IsMoving", true);
        // Longer than the 0.2 s fade, so the change from idle to run is complete.
        animator.Step(0.5f);
        Assert.Equal("run", animator.GetCurrentStateName(0));
        animator.Play("wave");
        // The transition that asks for a false flag lists run as its source, so wave plays on.
        animator.SetBool("IsMoving", false);
        animator.Step(0.1f);
        Assert.Equal("wave", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void A_loop_start_goes_on_to_the_held_loop_and_an_unknown_state_changes_nothing()
    {
        animator.Play("dance_start");
        // Passes the start clip's end at 0.5 s, which moves the layer to the state named as next.
        animator.Step(0.6f);
        Assert.Equal("dance", animator.GetCurrentStateName(0));
        animator.Step(10f);
        Assert.Equal("dance", animator.GetCurrentStateName(0));
        animator.Play("no such state");
        Assert.Equal("dance", animator.GetCurrentStateName(0));
        animator.Play("empty");
        animator.Step(0.1f);
        Assert.Equal(0f, MathUtil.Wrap360(ArmZ + 180) - 180, 1); // a state without a clip leaves the rest pose
    }

    [Fact]
    public void A_layer_at_weight_zero_poses_nothing_and_at_one_poses_its_bones()
    {
        animator.Step(0.1f);
        Assert.Equal(Vector3.One, mouth.localScale);
        // Layers are addressed by their place in the controller's array: 0 is the body, 1 the talk
        // layer.
        animator.SetLayerWeight(1, 1f);
        animator.Step(0.1f);
        Assert.Equal(2f, mouth.localScale.X, 3);
    }
}
