/*
 * Checks riding a magnetic board, offline and through a FakeRoom. Offline, OnInteractive starts a
 * screen fade and the player is bound to the board's carry node only after it, so the tests step
 * past Fade before looking at playerNode. Online, the press only sends a request, and
 * OnUpdateLogic with the sender's id does the binding. UnBindBoard, another board's button, a
 * return to the editor or a departing player ends the ride, and the board must then be free again.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Props;

public sealed class MagneticBoardTests : IDisposable
{
    private const float Fade = UIController.FadeSeconds;
    /// <summary>
    /// Replaced by Online with a scene that has a room, so it cannot be readonly.
    /// </summary>
    private PropScene scene = new();
    private static readonly string Board = PropScene.Attr(BehaviorKey.MagneticBoard, "{}");

    public void Dispose() => scene.Dispose();

    private void BuildBoards() => scene.Build(
        PropScene.Node("1", 1020, new Vector3(0, 0.2f, 0), Board),
        PropScene.Node("2", 1020, new Vector3(6, 0.2f, 0), Board));

    /// <summary>
    /// Fetched from the current scene on each call, so it stays right after Online replaces the
    /// scene.
    /// </summary>
    private MagneticBoardBehaviour B(string id) => scene.Prop<MagneticBoardBehaviour>(id);

    /// <summary>
    /// Allows a thousandth of a unit for the rounding that parenting and frame steps add.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void ARiderBoardsAfterTheFadeRidesTheBoardsPathAndLeaves()
    {
        BuildBoards();
        scene.Play(guest: false);
        var player = scene.Player;
        // Taken before boarding, because the ride puts the player under the carry node and leaving
        // has to undo exactly that.
        var parentBefore = player.transform.parent;

        B("1").OnInteractive();
        Assert.Null(B("1").playerNode); // the screen fades to black first
        scene.Seconds(Fade + 0.05f);
        Assert.Same(player.transform, B("1").playerNode);
        Assert.True(player.IsOnBoard);
        Assert.True(scene.Hud.BoardMode);
        var carry = B("1").carryNode!;
        Assert.Same(carry, player.transform.parent);
        Near(carry.position + new Vector3(0, MagneticBoardBehaviour.LocalRiderHeight, 0), player.transform.position);

        // The board travels at 2 units a second for 3 seconds; its rider stays 0.95 above the carry node.
        var boardTransform = scene.Object("1").transform;
        // The target is 10 units off and 3 s at speed 2 cover 6, so the board is still under way
        // when the rider's offset is checked.
        boardTransform.MoveAtSpeed(new Vector3(0, 0.2f, 10), 2f);
        scene.Seconds(3f);
        Near(new Vector3(0, 0.2f, 6), boardTransform.position);
        Near(carry.position + new Vector3(0, MagneticBoardBehaviour.LocalRiderHeight, 0), player.transform.position);

        // The HUD's leave button: the rider goes back under its own parent, where the board took it.
        var at = player.transform.position;
        MagneticBoardManager.Instance.UnBindBoard();
        Assert.Same(parentBefore, player.transform.parent);
        Assert.False(player.IsOnBoard);
        Assert.False(scene.Hud.BoardMode);
        Near(at, player.transform.position);
        Assert.Null(B("1").playerNode);
        // The trigger has to be live again, or nobody could board afterwards.
        Assert.True(B("1").triBehaviour!.enabled);
    }

    [Fact]
    public void ARideTakesTheJumpAndFlyButtonsAwayBansFlyingAndLeavingMidHopStopsTheHop()
    {
        BuildBoards();
        scene.Play(guest: false);
        var player = scene.Player;
        var hud = player.hud!;
        Assert.True(hud.jumpButton!.activeInHierarchy && hud.flyBtns!.activeInHierarchy);

        B("1").OnInteractive();
        scene.Seconds(Fade + 0.1f);
        Assert.True(player.IsOnBoard);
        Assert.False(hud.jumpButton.activeInHierarchy, "the jump button shows during the ride");
        Assert.False(hud.flyBtns.activeInHierarchy, "the fly buttons show during the ride");
        Assert.True(scene.Hud.Parts.jumpOnBoardButton!.gameObject.activeInHierarchy);
        // Five frames are allowed, and a pending start is checked too, so a take-off that was
        // merely delayed would also be caught.
        player.SetFly(true, true);
        scene.Frames(5);
        Assert.False(player.isFlying || player.FlyStartPending, "the rider flew off the board");

        // Leaving halfway up a hop: the hop no longer writes the player's height.
        player.JumpOnCurBoard();
        scene.Seconds(0.2f);
        // Proves the hop is still running; had it already ended, the null check after leaving
        // would show nothing.
        Assert.NotNull(player.jumptween);
        MagneticBoardManager.Instance.UnBindBoard();
        Assert.Null(player.jumptween);
        scene.Frames(2);
        float y = player.transform.localPosition.Y;
        // Lifts the player by 3 by hand. A live tween would write the hop height back on the next
        // frame, while the limit of 2 still leaves room for a fall of up to 1.
        player.transform.localPosition = player.transform.localPosition with { Y = y + 3 };
        scene.Frames(1);
        Assert.True(player.transform.localPosition.Y > y + 2, "the hop's tween still moves the player");
        scene.Seconds(Fade * 2 + 0.2f);
        Assert.True(hud.jumpButton.activeInHierarchy && hud.flyBtns.activeInHierarchy, "the jump and fly buttons did not come back");
    }

    [Fact]
    public void AnotherBoardsButtonLeavesTheFirstBoardBeforeBoarding()
    {
        BuildBoards();
        scene.Play(guest: false);
        B("1").OnInteractive();
        scene.Seconds(Fade + 0.05f);
        B("2").OnEnterTrigger();
        scene.ClickInteract(); // announces the board button to every board first
        // The first board is free at once, but the second takes the player only after a fade of
        // its own.
        Assert.Null(B("1").playerNode);
        scene.Seconds(Fade + 0.05f);
        Assert.Same(scene.Player.transform, B("2").playerNode);

        scene.Game.ToEditMode(GameController.GameMode.Edit);
        Assert.Null(B("2").playerNode);
        Assert.False(scene.Player.IsOnBoard);
    }

    /// <summary>
    /// Swaps the offline scene for a guest's online one and returns its room, where tests read what
    /// was sent and add remote avatars. The old scene goes first, and the room mode is set before
    /// play. The local player's id there is "me".
    /// </summary>
    private FakeRoom Online()
    {
        scene.Dispose();
        var room = new FakeRoom();
        scene = new PropScene(room);
        scene.Game.onLineDataInfo = new OnLineDataInfo { roomMode = 1 };
        BuildBoards();
        scene.Play(guest: true);
        return room;
    }

    /// <summary>
    /// Builds the payload for both directions: status 1 binds and 0 unbinds, so Data(0, "bob")
    /// gives {"status":0,"playerId":"bob"}.
    /// </summary>
    private static string Data(int status, string player) => $"{{\"status\":{status},\"playerId\":\"{player}\"}}";

    [Fact]
    public void OnlineABindCountsOnlyForTheSenderTheRoomStamped()
    {
        var room = Online();
        var alice = new GameObject("alice");
        var bob = new GameObject("bob");
        room.Remotes["alice"] = alice;
        room.Remotes["bob"] = bob;

        B("1").OnInteractive();
        // Single also proves that one press sends one item and no more.
        var sent = Assert.Single(room.Items());
        Assert.Equal(("1", (int)GameItemType.MagneticBoard, Data(1, "me")), (sent.id, sent.type, sent.data));
        Assert.Null(B("1").playerNode); // nothing until the echo

        // A packet naming alice but sent by bob binds nobody; one without the room's stamp neither.
        B("1").OnUpdateLogic(Data(1, "alice"), "bob");
        B("1").OnUpdateLogic(Data(1, "alice"));
        Assert.Null(B("1").playerNode);

        // The same payload as the two refused ones; only the matching sender makes it count. A
        // remote avatar is bound without a fade.
        B("1").OnUpdateLogic(Data(1, "alice"), "alice");
        Assert.Same(alice.transform, B("1").playerNode);
        Assert.Equal(0f, alice.transform.localPosition.Y); // a remote pose stands on the carry node
        // The latest bind wins; anyone may unbind.
        B("1").OnUpdateLogic(Data(1, "bob"), "bob");
        Assert.Same(bob.transform, B("1").playerNode);
        // Alice was created without a parent, so being pushed off must leave her with none.
        Assert.Null(alice.transform.parent);
        // Unlike a bind, an unbind is accepted from a sender other than the player it names.
        B("1").OnUpdateLogic(Data(0, "bob"), "alice");
        Assert.Null(B("1").playerNode);
        Assert.Null(bob.transform.parent);
    }

    [Fact]
    public void OnlineTheLocalEchoBoardsAndARiderThatLeavesTheRoomFreesTheBoard()
    {
        var room = Online();
        // An echo naming the local player goes through the fade like an offline boarding, hence
        // the wait.
        B("1").OnUpdateLogic(Data(1, "me"), "me");
        scene.Seconds(Fade + 0.05f);
        Assert.Same(scene.Player.transform, B("1").playerNode);

        // Pressing another board's button sends an unbind for the board the player rides.
        room.Sent.Clear();
        // Sent was emptied just before, so the single item found next can only come from this
        // press.
        MessageHelper.Broadcast(MessageName.PosMoveButtonClick, ButtonType.MagneticBoard);
        Assert.Equal(Data(0, "me"), Assert.Single(room.Items()).data);

        var carol = new GameObject("carol");
        room.Remotes["carol"] = carol;
        B("2").OnUpdateLogic(Data(1, "carol"), "carol");
        // No unbind arrives from carol; the destroy message alone has to free the board and its
        // trigger.
        MessageHelper.Broadcast(MessageName.PlayerDestroy, "carol");
        Assert.Null(B("2").playerNode);
        Assert.True(B("2").triBehaviour!.enabled);
    }

    [Fact]
    public void ABindForAPlayerNotYetShownIsAppliedOnRefresh()
    {
        var room = Online();
        // The room has no avatar for dave yet, so the bind cannot take effect but must be
        // remembered. PlayerRefresh makes the board look him up again, without a second packet.
        B("1").OnUpdateLogic(Data(1, "dave"), "dave");
        Assert.Null(B("1").playerNode);
        var dave = new GameObject("dave");
        room.Remotes["dave"] = dave;
        MessageHelper.Broadcast(MessageName.PlayerRefresh);
        Assert.Same(dave.transform, B("1").playerNode);
    }
}
