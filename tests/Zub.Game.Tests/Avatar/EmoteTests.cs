/*
 * Plays emotes on a figure standing under a player controller with id "p2" and steps a manual
 * clock past the moments that matter. The tests read the body state from animator layer 0, the
 * face from layer 1 and the weight of the talk layer, 2. They start emotes directly through the
 * animation controller or by broadcasting a chat message, and compare states, flags and spawned
 * effects before and after each time step.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Avatar;

/// <summary>Emotes on the manual clock: their ends follow the clips' lengths, loops, effects, typing, the face and the room's echo.</summary>
public sealed class EmoteTests : IDisposable
{
    private readonly AvatarWorld world = new();
    private readonly AvatarFigure figure;
    private readonly CommonPlayerController owner;

    public EmoteTests()
    {
        var stand = new GameObject("Stand");
        owner = stand.AddComponent<CommonPlayerController>();
        // The id is what typing, chat and stop messages are matched against, so messages for other
        // ids must leave this figure alone.
        owner.playerId = "p2";
        AudioController.Create(); // the emote sounds
        figure = AvatarFigure.Build(stand.transform).GetComponent<AvatarFigure>()!;
        world.Loop.Step(0.01f);
    }

    public void Dispose() => world.Dispose();

    private AnimationController Anim => figure.anim!;
    private Animator Animator => figure.animator!;
    private string Body => Animator.GetCurrentStateName(0)!;

    /// <summary>
    /// The clip lasts 2 s and the fade begins 0.15 s before its end, at 1.85 s. At 1.8 s the body
    /// is still waving, at 1.9 s it is in transition to idle while isPlaying holds, and at 2.05 s
    /// the emote is over.
    /// </summary>
    [Fact]
    public void A_one_shot_emote_fades_to_idle_just_before_its_clip_ends_and_is_over_at_its_length()
    {
        var wave = Anim.clips.First(c => c.name == "wave");
        Assert.Equal(2f, wave.length);
        Anim.PlayAnim(1);
        Assert.True(Anim.isPlaying);
        world.Seconds(1.8f);
        Assert.Equal(("wave", false), (Body, Animator.IsInTransition(0)));
        world.Seconds(0.1f);                       // 1.9 s: past 2 - 0.15
        Assert.Equal(("idle", true), (Body, Animator.IsInTransition(0)));
        Assert.True(Anim.isPlaying);
        world.Seconds(0.15f);                      // 2.05 s
        Assert.False(Anim.isPlaying);
    }

    [Fact]
    public void An_emote_whose_state_has_no_clip_goes_back_to_idle_at_once()
    {
        ((List<EmoIconData>)MoveClipInfo.Entries).Add(new EmoIconData { id = 99, name = "nosuch", hasFaceAnim = 1 });
        // Set by hand, so the false afterwards shows that PlayAnim cleared the flag and did not
        // merely leave it untouched.
        Anim.isPlaying = true;
        Anim.PlayAnim(99);
        Assert.False(Anim.isPlaying);
        Assert.Equal("idle", Body);
        Assert.Empty(Anim.expressionGameObject);
    }

    [Fact]
    public void A_looping_emote_holds_until_it_is_ended_and_then_plays_its_end()
    {
        // Emote 9 has three states: a start, a loop held for as long as nobody stops it, and an
        // end. Five seconds later it is still in the loop, and StopLoop moves it on to the end
        // state, whose finish clears isPlaying.
        Anim.PlayAnim(9);
        Assert.Equal("dance_start", Body);
        Assert.True(Anim.isPlaying && Anim.isLooping);
        Assert.Empty(Anim.expressionGameObject);
        world.Seconds(5f);
        Assert.Equal("dance", Body);
        Assert.True(Anim.isPlaying);
        Anim.StopLoop();
        Assert.Equal(("dance_end", false), (Body, Anim.isLooping));
        Anim.StopLoop();                           // once ended, a second stop does nothing
        Assert.Equal("dance_end", Body);
        world.Seconds(0.5f);
        Assert.False(Anim.isPlaying);
    }

    [Fact]
    public void Effects_come_by_count_and_placement_and_a_variant_textures_them()
    {
        // Emote 3 spawns three numbered effects directly under the player model.
        Anim.PlayAnim(3);
        Assert.Equal(new[] { "cheer_1", "cheer_2", "cheer_3" }, Anim.expressionGameObject.Select(g => g.name));
        Assert.All(Anim.expressionGameObject, g => Assert.Same(Anim.playerModle!.transform, g.transform.parent));

        // Starting another emote removes the three effects of the last one. This one has a single
        // effect, hung on the "prop_r" node with an offset, and variant 2 selects the texture
        // "heart/2".
        Anim.PlayAnim(5, 2);
        var heart = Assert.Single(Anim.expressionGameObject);
        Assert.Equal("prop_r", heart.transform.parent!.name);
        Assert.Equal(0.1f, heart.transform.localPosition.X, 4);
        var part = heart.GetComponentsInChildren<RandomMoveGameObject>(true).Single();
        Assert.Same(Engine.Resources.Load<Texture2D>(AvatarPaths.RandomMove + "heart/2"), part.GetComponent<MeshRenderer>()!.material!.mainTexture);
        // The effect goes away with the emote, without a separate call.
        world.Seconds(2.1f);
        Assert.Empty(Anim.expressionGameObject);
    }

    [Fact]
    public void Typing_during_an_emote_keeps_the_typing_pose_when_the_emote_ends()
    {
        Anim.PlayAnim(3);
        // Typing takes over the body at once and replaces the emote's three effects with its own.
        // The emote's timer still runs on: when it ends it clears the effects but must not fade
        // the body to idle, because isTyping is set.
        Anim.PlayType(new TypeStatusData { isStart = true, playerId = "p2" });
        Assert.Equal("type", Body);
        Assert.Equal("type", Assert.Single(Anim.expressionGameObject).name);
        world.Seconds(1.6f);
        Assert.Equal(("type", false), (Body, Animator.IsInTransition(0)));
        Assert.Empty(Anim.expressionGameObject);
        // A stop from another player is ignored; only the matching id ends the typing pose.
        Anim.PlayType(new TypeStatusData { isStart = false, playerId = "someone else" });
        Assert.True(Anim.isTyping);
        Anim.PlayType(new TypeStatusData { isStart = false, playerId = "p2" });
        Assert.Equal(("idle", false), (Body, Anim.isTyping));
    }

    [Fact]
    public void The_idle_face_follows_the_eye_style_and_talking_yields_to_an_emotes_face()
    {
        // The style number is padded to two digits to form the state name: 3 gives "eye_03" and 12
        // gives "eye_12".
        Anim.PlayEyeAnim(3);
        Assert.Equal("eye_03", Animator.GetCurrentStateName(1));
        Anim.PlayEyeAnim(12);
        Assert.Equal("eye_12", Anim.defulFaceName);

        Anim.OnTalkSend(true);
        Assert.Equal(1f, Animator.GetLayerWeight(2));
        Anim.PlayAnim(4);                          // laugh: its own face, the talk layer off
        Assert.Equal(0f, Animator.GetLayerWeight(2));
        Anim.OnTalkSend(true);                     // no change of state during the emote: ignored
        Assert.Equal(0f, Animator.GetLayerWeight(2));
        // The end of talking is still recorded during the emote, although the talk layer is
        // already off.
        Anim.OnTalkSend(false);
        Assert.False(Anim.curtalking);
        // The emote's face starts later than its body, so it is looked for only after 0.35 s.
        world.Seconds(0.35f);
        Assert.Equal("laugh", Animator.GetCurrentStateName(1));   // after its delay
    }

    /// <summary>
    /// The text comes from the room, so only plain digits from 1 up to the emote's count pass, and
    /// everything else becomes 0. With a count of 3, "3" is kept and "4" is not; "+2" is refused
    /// although an ordinary integer parse would take it; with a count of 0 even "2" gives 0.
    /// </summary>
    [Theory]
    [InlineData("2", 3, 2)]
    [InlineData("3", 3, 3)]
    [InlineData("0", 3, 0)]
    [InlineData("4", 3, 0)]
    [InlineData("-1", 3, 0)]
    [InlineData("+2", 3, 0)]
    [InlineData("../../x", 3, 0)]
    [InlineData("2", 0, 0)]
    [InlineData(null, 3, 0)]
    public void An_echoed_variant_is_a_whole_number_within_the_emotes_count(string? text, int count, int expected) =>
        Assert.Equal(expected, AnimationController.EchoedVariant(text, count));

    [Fact]
    public void The_rooms_echo_plays_on_the_avatar_of_the_stamped_sender_only()
    {
        // Three messages differ in one respect each: the wrong sender, the wrong message type,
        // then a match. The match plays although its variant "9" is out of range, and the effect
        // does not get the texture of that name.
        MessageHelper.Broadcast(MessageName.ChatMsg, new ChatContentData { msgType = 4, playerId = "p3", text = "5", random = "2" });
        Assert.False(Anim.isPlaying);
        MessageHelper.Broadcast(MessageName.ChatMsg, new ChatContentData { msgType = 2, playerId = "p2", text = "5" });
        Assert.False(Anim.isPlaying);
        MessageHelper.Broadcast(MessageName.ChatMsg, new ChatContentData { msgType = 4, playerId = "p2", text = "5", random = "9" });
        Assert.Equal("heart", Body);
        var part = Anim.expressionGameObject.Single().GetComponentsInChildren<RandomMoveGameObject>(true).Single();
        Assert.NotSame(Engine.Resources.Load<Texture2D>(AvatarPaths.RandomMove + "heart/9"), part.GetComponent<MeshRenderer>()!.material!.mainTexture);

        // Emote 10 loops, so it waits in its start state for a stop; the one stamped "p3" leaves
        // it there and the one stamped "p2" ends it.
        Anim.PlayAnim(10);
        Anim.ResStopLoop(new StopLoopData { playerId = "p3" });
        Assert.Equal("sit_start", Body);
        Anim.ResStopLoop(new StopLoopData { playerId = "p2" });
        Assert.Equal("sit_end", Body);
    }
}
