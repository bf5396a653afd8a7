/*
 * Plays props against a running map scene. Item builds a prop under the stage's prefab node, and
 * the tests then step frames while the scripted player walks, or call a behaviour's event
 * directly. Where a test enters play, its props are placed first, often relative to scene.Spawn.
 * SoundLog is registered through Seams before the board or button is used, so that notes and
 * clicks can be counted and a note's length controlled.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Player;

namespace Zub.Game.Tests.Props;

/// <summary>The props a player meets in play, in the real map scene with the scripted local player: the music board, a trap, a teleporter, a moving platform.</summary>
public sealed class PlayPropsTests : IDisposable
{
    private readonly PlayScene scene = new();
    /// <summary>
    /// Input along Y walks the player towards +Z, which is why the board and the trap are placed at
    /// a positive Z from the spawn point.
    /// </summary>
    private static readonly Vector2 Forward = new(0, 100);

    public void Dispose() => scene.Dispose();

    private sealed class SoundLog : IPropSounds
    {
        public readonly List<(string block, int id)> Notes = new();
        /// <summary>
        /// Holds the game time at which a block's note ends. A block with no entry counts as not
        /// playing.
        /// </summary>
        public readonly Dictionary<GameObject, float> Until = new();
        public int Clicks;
        public void PlayClick(GameObject on) => Clicks++;
        public void PlayPickUp(GameObject on) { }
        public void PlayNote(GameObject block, int audioId)
        {
            // The sibling index tells blocks of the same name apart: the third child named Cube is
            // logged as Cube2.
            Notes.Add((block.name + block.transform.GetSiblingIndex(), audioId));
            Until[block] = GameTime.time + 2f; // a note longer than the test's stay on the board
        }
        public bool IsNotePlaying(GameObject block) => Until.TryGetValue(block, out var t) && GameTime.time < t;
    }

    /// <summary>An item as the reader builds it: made from its template, with its colliders, attribute and start-up.</summary>
    private GameObject Item(int mod, Vector3 at, BehaviorKey? kind = null, string? attr = null)
    {
        var go = LibraryController.inst!.CreateItem(mod, GameUtils.GetStage()!.GetPrefabNode())!;
        go.transform.position = at;
        var node = go.GetComponent<PropNode>() ?? go.AddComponent<PropNode>();
        node.type = (int)PrefabType.Logic;
        node.mod = mod;
        // Saved text is read only if the kind maps to a component that is on the item and takes
        // attributes; a null text is passed as an empty one. This comes before InitAllBehavior, so
        // start-up works with the saved values.
        if (kind != null && BehaviorKinds.ComponentOf(kind.Value) is { } t && go.GetComponent(t) is IAttribute a) a.ParseAttr(attr ?? "");
        PropColliders.AddTo(go);
        GameUtils.InitAllBehavior(go);
        return go;
    }

    [Fact]
    public void Landing_on_the_music_board_plays_its_sounding_blocks_once_and_they_glow_half_a_second()
    {
        var sounds = new SoundLog();
        Seams.Register<IPropSounds>(sounds);
        var board = Item(1009, scene.Spawn + new Vector3(0, 0, 2.5f), BehaviorKey.MusicBoard, "[0,0,7]").GetComponent<MusicBoardBehaviour>()!;
        scene.Play();
        scene.Player.Move(Forward);
        // Walks until the first note or for at most 120 frames, then halts, so the player stays on
        // the board instead of crossing it.
        for (int i = 0; i < 120 && sounds.Notes.Count == 0; i++) scene.Frames(1);
        scene.Player.Move(Vector2.Zero);
        // Of [0,0,7] only the third block sounds, since 0 is silence; the silent blocks must not
        // glow either.
        Assert.Equal(new[] { ("Cube2", 7) }, sounds.Notes);
        Assert.True(board.IsGlowing(2));
        Assert.False(board.IsGlowing(0) || board.IsGlowing(1));
        // The two waits check the glow at about 0.45 s and 0.55 s, on either side of half a
        // second.
        scene.Seconds(0.45f);
        Assert.True(board.IsGlowing(2));
        scene.Seconds(0.1f);
        Assert.False(board.IsGlowing(2));
        scene.Seconds(0.5f);
        Assert.Single(sounds.Notes); // standing still is one touch
    }

    [Fact]
    public void Touching_the_board_again_while_a_block_sounds_does_not_restart_it_but_glows_again()
    {
        var sounds = new SoundLog();
        Seams.Register<IPropSounds>(sounds);
        var board = Item(1009, Vector3.Zero, BehaviorKey.MusicBoard, "[1,13,25]").GetComponent<MusicBoardBehaviour>()!;
        board.OnEnterEvent();
        Assert.Equal(new[] { 1, 13, 25 }, sounds.Notes.Select(n => n.id));
        // 0.6 s is past the half-second glow but within the 2 s note, so the second touch finds
        // dark blocks that still sound. The note count stays at 3 and the glow starts afresh.
        scene.Seconds(0.6f);
        board.OnEnterEvent();
        Assert.Equal(3, sounds.Notes.Count);
        Assert.True(board.IsGlowing(0));
    }

    [Fact]
    public void Walking_into_a_trap_box_sends_the_player_back_to_the_spawn_point()
    {
        Item(1021, scene.Spawn + new Vector3(0, 0, 3), BehaviorKey.TrapBox, "{}");
        scene.Play();
        scene.Player.Move(Forward);
        float furthest = scene.Player.transform.position.Z;
        // Tracks the furthest Z reached and stops once the player is more than 0.5 behind it,
        // which means it was sent back. The limit of 120 frames ends the loop if that does not
        // happen.
        for (int i = 0; i < 120 && scene.Player.transform.position.Z >= furthest - 0.5f; i++)
        {
            scene.Frames(1);
            furthest = MathF.Max(furthest, scene.Player.transform.position.Z);
        }
        scene.Player.Move(Vector2.Zero);
        // The trap's origin is 3 ahead of the spawn point, so the player must have come at least
        // halfway and been caught before reaching it.
        Assert.InRange(furthest, scene.Spawn.Z + 1.5f, scene.Spawn.Z + 3f);
        scene.Seconds(1.5f);
        var p = scene.Player.transform.position;
        Assert.Equal(scene.Spawn.Z, p.Z, 1);
        Assert.Equal(scene.Spawn.X, p.X, 1);
    }

    [Fact]
    public void Trap_boxes_are_drawn_in_the_editor_only_and_keep_triggering()
    {
        var trap = Item(1021, new Vector3(5, 0, 5), BehaviorKey.TrapBox, "{}");
        var renderers = trap.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(new[] { trap }, Seams.Peek<IShotScene>()!.TrapBoxes);
        scene.Game.ToPlayMode();
        Assert.All(renderers, r => Assert.False(r.enabled));
        // Only the renderers are switched off in play. Deactivating the whole object would take
        // its trigger colliders away as well.
        Assert.All(trap.GetComponentsInChildren<Collider>(), c => Assert.True(c.isActiveAndEnabled && c.isTrigger));
        scene.Game.ToEditMode(GameController.GameMode.Edit);
        Assert.All(renderers, r => Assert.True(r.enabled));
    }

    [Fact]
    public void The_teleport_button_sends_the_player_to_the_point_with_its_number_after_its_press()
    {
        var sounds = new SoundLog();
        Seams.Register<IPropSounds>(sounds);
        var target = new Vector3(6, 0, 6);
        var button = Item(1015, scene.Spawn + new Vector3(2, 0, 0), BehaviorKey.PortalButton, "{\"id\":4}").GetComponent<PortalButtonBehaviour>()!;
        var point = Item(1016, target, BehaviorKey.PortalPoint, "{\"id\":4}");
        point.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        scene.Play();
        // The point is inactive during play, so the teleport has to find and use it in that state.
        Assert.False(point.activeSelf);
        button.OnChangePlayerPosClick();
        button.OnChangePlayerPosClick(); // ignored until the first has gone
        Assert.Equal(1, sounds.Clicks);
        scene.Seconds(0.6f);
        // At 0.6 s the player is still at the spawn point; the move comes between then and 2.2 s,
        // after which the button accepts clicks again.
        Assert.Equal(scene.Spawn.Z, scene.Player.transform.position.Z, 1);
        scene.Seconds(1.6f);
        var p = scene.Player.transform.position;
        Assert.Equal(target.X, p.X, 1);
        Assert.Equal(target.Z, p.Z, 1);
        Assert.True(button.isCanClick);
    }

    [Fact]
    public void A_button_without_its_point_only_plays_its_press()
    {
        // No point numbered 5 exists. The press must still run its course and leave the button
        // ready for another click.
        var button = Item(1015, new Vector3(2, 0, 0), BehaviorKey.PortalButton, "{\"id\":5}").GetComponent<PortalButtonBehaviour>()!;
        scene.Play();
        var before = scene.Player.transform.position;
        button.OnChangePlayerPosClick();
        scene.Seconds(2f);
        Assert.Equal(before.Z, scene.Player.transform.position.Z, 2);
        Assert.True(button.isCanClick);
    }

    [Fact]
    public void A_teleport_still_waiting_when_play_ends_does_not_happen()
    {
        var button = Item(1015, new Vector3(2, 0, 0), BehaviorKey.PortalButton, "{\"id\":6}").GetComponent<PortalButtonBehaviour>()!;
        Item(1016, new Vector3(8, 0, 8), BehaviorKey.PortalPoint, "{\"id\":6}");
        scene.Play();
        button.OnChangePlayerPosClick();
        // 0.3 s falls inside the delay before a teleport, so one is pending when play ends. The 2
        // s afterwards would be long enough for it to happen if it had not been dropped.
        scene.Seconds(0.3f);
        scene.Game.ToEditMode(GameController.GameMode.Edit);
        scene.Seconds(2f);
        Assert.Equal(0, button.PendingCount);
        Assert.True(button.isCanClick);
        Assert.NotEqual(8f, scene.Player.transform.position.X, 1);
    }

    [Fact]
    public void A_player_standing_on_a_moving_platform_rides_with_it()
    {
        var platform = PlayScene.Box("platform", scene.Spawn + new Vector3(0, 0, 3), new Vector3(3, 0.2f, 3));
        platform.transform.SetParent(GameUtils.GetStage()!.GetPrefabNode(), true);
        var m = platform.AddComponent<MoveSelfBehavior>();
        m.curMoveStatus = MoveSelfBehavior.MoveSlow;
        m.MoveDataList.Add(new NodeMoveData { Id = 0, pos = platform.transform.position + new Vector3(6, 0, 0) });
        StageNodeManager.inst.AddNode(m);
        scene.Play();
        // The player is set above the platform and given half a second to land, so the drop is
        // over before the starting positions are taken.
        scene.Place(platform.transform.position + new Vector3(0, 1.2f, 0));
        scene.Seconds(0.5f);
        float startX = scene.Player.transform.position.X, platformX = platform.transform.position.X;
        scene.Seconds(2f);
        float rode = scene.Player.transform.position.X - startX, moved = platform.transform.position.X - platformX;
        // About 2 units in 2 s keeps the platform on its first leg of 6 units, with no turn-round
        // to confuse the comparison. The player's own travel must match to within 0.1.
        Assert.InRange(moved, 1.5f, 2.5f);
        Assert.InRange(rode, moved - 0.1f, moved + 0.1f);
    }
}
