/*
 * Plays collectible stars through a PropScene and checks the HUD count, the reparenting of picked
 * units and the switch that opens with the last star. The map is built before play starts, because
 * the count and its total are read off the built stars. A pick through OnInteractive lands about
 * Pick seconds later, while DealLogic and OnUpdateLogic apply it at once. Offline the end of the
 * animation collects the star; with a FakeRoom it only sends, and the count waits for
 * OnUpdateLogic to play the echo.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Props;

public sealed class CollectStarTests : IDisposable
{
    /// <summary>
    /// Seconds from pick-up to collection. The tests stop 0.1 short of it or run 0.1 past it, so a
    /// change of animation length must be matched here.
    /// </summary>
    private const float Pick = 0.95f;
    /// <summary>
    /// Not readonly, because the online test swaps in a scene that has a room; Dispose then
    /// releases whichever scene is current.
    /// </summary>
    private PropScene scene = new();
    private static readonly string Star = PropScene.Attr(BehaviorKey.CollectStar, "\"\"");

    public void Dispose() => scene.Dispose();

    // One star alone, two in a Basic group, and a prop the collect switch opens (hidden by the switch).
    private void BuildMap()
    {
        // Gives three stars, 1, 3 and 4, hence the "/3" totals. Node 2 is only the parent of 3 and
        // 4, and the switch data on 5 lists 1023, the number the star nodes are built with.
        scene.Build(
            PropScene.Node("1", 1023, new Vector3(0, 1, 0), Star),
            PropScene.Node("2", 0, new Vector3(4, 0, 0), type: 0, prims:
                PropScene.Node("3", 1023, new Vector3(0, 1, 0), Star) + "," + PropScene.Node("4", 1023, new Vector3(1, 1, 0), Star)),
            PropScene.Node("5", 12, new Vector3(8, 0, 0), PropScene.Attr(BehaviorKey.CollectCtr, "{\"idxs\":[1023]}")));
    }

    /// <summary>
    /// Looked up on every use, so a test that replaces its scene does not hold on to an earlier
    /// instance.
    /// </summary>
    private CollectPropManager Manager => CollectPropManager.Instance;

    [Fact]
    public void StarsCountInPickOrderAGroupAtOnceAndTheLastOpensTheSwitchOnce()
    {
        BuildMap();
        scene.Play(guest: false);
        Assert.True(scene.Hud.CollectShown);
        Assert.Equal("0/3", scene.Hud.CollectText);

        scene.Prop<CollectStarBehaviour>("1").OnInteractive();
        scene.Seconds(Pick - 0.1f);
        Assert.False(scene.Prop<CollectStarBehaviour>("1").isCollected); // still hopping
        // 0.85 s have passed and this makes 1.05 s, so collection is pinned between the two.
        scene.Seconds(0.2f);
        Assert.True(scene.Prop<CollectStarBehaviour>("1").isCollected);
        Assert.Equal("1/3", scene.Hud.CollectText);
        Assert.Equal(StageData.CollectRootName, scene.Object("1").transform.parent!.gameObject.name);
        Assert.False(scene.Object("1").activeInHierarchy); // a collected star is no longer drawn
        Assert.All(scene.Object("1").GetComponentsInChildren<Renderer>(true), r => Assert.False(r.gameObject.activeInHierarchy));
        Assert.True(scene.Object("2").activeInHierarchy);
        Assert.True(scene.Object("5").activeSelf);

        // Touching 4 also collects 3, taking the count from 1 straight to 3. The group's root, 2,
        // is what moves under the collect root, and its stars go hidden with it.
        scene.Prop<CollectStarBehaviour>("4").OnInteractive();
        scene.Seconds(Pick + 0.1f);
        Assert.Equal("3/3", scene.Hud.CollectText);
        Assert.True(scene.Prop<CollectStarBehaviour>("3").isCollected);
        Assert.Equal(StageData.CollectRootName, scene.Object("2").transform.parent!.gameObject.name);
        Assert.False(scene.Object("3").activeInHierarchy);
        Assert.Equal(CollectPropManager.DoneToast, scene.LastToast);
        Assert.False(scene.Object("5").activeSelf);
        Assert.Equal(1, Manager.collectStarState);

        // Back in the editor every unit is where play found it, uncollected, and the count is 0.
        scene.Game.ToEditMode(GameController.GameMode.Edit);
        Assert.Equal(0, Manager.curStarCount);
        Assert.Equal(0, Manager.collectStarState);
        Assert.Same(scene.Root, scene.Object("1").transform.parent);
        Assert.Same(scene.Root, scene.Object("2").transform.parent);
        Assert.Equal(new Vector3(0, 1, 0), scene.Object("1").transform.position);
        // Checked in the hierarchy, since 3 and 4 would stay hidden if their parent 2 were not
        // restored.
        Assert.All(new[] { "1", "3", "4" }, id => Assert.True(scene.Object(id).activeInHierarchy));
        Assert.True(scene.Object("5").activeSelf);
        Assert.All(new[] { "1", "3", "4" }, id => Assert.False(scene.Prop<CollectStarBehaviour>(id).isCollected));
    }

    [Fact]
    public void A_pick_plays_the_players_pick_up_move_and_the_stars_chime()
    {
        BuildMap();
        scene.Play(guest: false);
        var backend = new RecordingAudioBackend();
        // The recorder must be in place before the pick, or the chime would go to the previous
        // backend.
        AudioSystem.Current.Backend = backend;
        scene.Prop<CollectStarBehaviour>("1").OnInteractive();
        // One frame is far shorter than Pick, so the move is still playing when its state is read.
        scene.Frames(1);
        Assert.Contains("ui_" + SoundNames.PickUp, backend.Playing);
        Assert.Equal("pickup", scene.Player.playerAnim!.GetCurrentStateName(AvatarClips.BodyLayer));
    }

    [Fact]
    public void ACollectedStarPickedAgainCountsOnce()
    {
        BuildMap();
        scene.Play(guest: false);
        var star = scene.Prop<CollectStarBehaviour>("1");
        // Two pick-ups within one animation (a second player, a repeated echo) count as one.
        star.DealLogic();
        star.OnUpdateLogic("{\"status\":1}");
        star.DealLogic();
        Assert.Equal(1, Manager.curStarCount);
        Assert.Equal("1/3", scene.Hud.CollectText);
        // A pick on a collected star gets the full animation time, so a late second count would
        // show.
        star.OnInteractive();
        scene.Seconds(Pick + 0.1f);
        Assert.Equal(1, Manager.curStarCount);
    }

    [Fact]
    public void OnlineAPickIsSentAfterTheAnimationAndAppliedOnTheEcho()
    {
        // The first scene is released before another is made, because the manager is reached
        // through a static Instance. The room mode is then set before the build and play.
        scene.Dispose();
        var room = new FakeRoom();
        scene = new PropScene(room);
        scene.Game.onLineDataInfo = new OnLineDataInfo { roomMode = 1 };
        BuildMap();
        scene.Play(guest: true);

        scene.Prop<CollectStarBehaviour>("3").OnInteractive();
        scene.Seconds(Pick + 0.1f);
        var items = room.Items();
        // One touch on 3 sends the whole group, the touched star first.
        Assert.Equal(new[] { "3", "4" }, items.Select(i => i.id));
        Assert.All(items, i => Assert.Equal((int)GameItemType.CollectStar, i.type));
        Assert.Equal(0, Manager.curStarCount); // nothing until the room echoes it

        // Two players' echoes of the same stars, then the last star: every client opens the switch once.
        foreach (var id in new[] { "3", "4", "3", "4", "1" }) scene.Prop<CollectStarBehaviour>(id).OnUpdateLogic("{\"status\":1}");
        // Five echoes name three different stars; the repeats of 3 and 4 add nothing.
        Assert.Equal(3, Manager.curStarCount);
        Assert.Contains(room.Items(), i => i.type == (int)GameItemType.CollectSwitch && i.id == "" && i.data == "{\"status\":1,\"count\":3}");
        // Opened twice on purpose: if the second call toggled, prop 5 would be visible again.
        Manager.OpenCollectSwitch((int)GameItemType.CollectSwitch);
        Manager.OpenCollectSwitch((int)GameItemType.CollectSwitch);
        Assert.False(scene.Object("5").activeSelf);
    }

    [Fact]
    public void AMapWithoutStarsShowsNoCount()
    {
        scene.Build(PropScene.Node("1", 12, Vector3.Zero));
        scene.Play(guest: false);
        Assert.False(scene.Hud.CollectShown);
    }
}
