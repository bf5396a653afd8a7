/*
 * Builds the sample map from its JSON text, checks that writing it gives the same text back, at
 * rest and during play, and has a scripted player work its props. The two writing tests use a bare
 * map scene and release the shared managers in a finally block, while the two play tests dispose a
 * PlayScene. Props are found by the ids in the sample: 1 spins, 3 rides a move node, 4 is the
 * switch for wall 5, and 8 teleports to 9.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using Zub.Testing;
using Zub.Game.Tests.Player;

namespace Zub.Game.Tests.Props;

/// <summary>The behaviours sample map: read and written back unchanged, and played by the scripted player.</summary>
public sealed class SampleMapTests
{
    private const string File = "behaviours.json";

    [Fact]
    public void The_sample_map_is_written_back_byte_for_byte()
    {
        var map = new Map.MapScene();
        map.WithController(spawnPoints: 2);
        try
        {
            var text = Map.MapScene.Content(File);
            Assert.True(map.Build(text));
            Assert.Equal(text, map.Write());
        }
        finally { ClassInstanceManager.Release(); }
    }

    [Fact]
    public void Written_during_play_the_map_holds_its_moving_props_where_the_map_puts_them()
    {
        var map = new Map.MapScene();
        map.WithController(spawnPoints: 2).gameMode = GameController.GameMode.Play;
        try
        {
            var text = Map.MapScene.Content(File);
            Assert.True(map.Build(text));
            StageNodeManager.inst.SetMoveSelfBehavior(true, false);
            // Ninety steps are 1.5 seconds of movement, so the write below happens while the
            // platform hangs under its move node.
            for (int i = 0; i < 90; i++) map.Loop.Step(1f / 60);
            var platform = map.Registry.GetPropNodeById("3")!.transform;
            Assert.Equal(MoveSelfBehavior.moveNodeName, platform.parent!.name);
            var riding = platform.position;
            // The text must hold the authored placement, yet writing must not disturb play: parent
            // and position are compared again afterwards.
            Assert.Equal(text, map.Write());
            Assert.Equal(MoveSelfBehavior.moveNodeName, platform.parent!.name);
            Assert.Equal(riding, platform.position);
        }
        finally { ClassInstanceManager.Release(); }
    }

    /// <summary>Walks the player next to a prop and presses the interact button the prop offers.</summary>
    private static void PressNear(PlayScene scene, Vector3 prop)
    {
        scene.Place(prop + new Vector3(0, 1.2f, -1.8f));
        scene.Frames(10);
        var panel = PortalPlayPanel.Instance;
        Assert.True(panel != null && panel.gameObject.activeInHierarchy, "no interact button near the prop");
        WidgetTap.Tap(panel!.PlayBtn!, () => scene.Frames(1));
    }

    [Fact]
    public void The_player_presses_the_switch_and_uses_the_teleporter_through_the_interact_button()
    {
        using var scene = new PlayScene();
        Assert.True(new SavingParser().ParseAndBuild(Map.MapScene.Content(File)));
        var nodes = PropNodeManager.Inst;
        var wall = nodes.GetPropNodeById("5")!.gameObject;
        scene.Play(guest: false);

        PressNear(scene, nodes.GetPropNodeById("4")!.transform.position);
        // Outlasts the 0.7 seconds between a press and the flip of the props it controls.
        scene.Seconds(0.8f);
        Assert.False(wall.activeSelf);

        PressNear(scene, nodes.GetPropNodeById("8")!.transform.position);
        scene.Seconds(2f);
        var target = nodes.GetPropNodeById("9")!.transform.position;
        // Compared to one decimal place; height is left out.
        Assert.Equal(target.X, scene.Player.transform.position.X, 1);
        Assert.Equal(target.Z, scene.Player.transform.position.Z, 1);
    }

    /// <summary>
    /// Records note ids in playing order and ignores the other sounds. No note is ever reported as
    /// still playing.
    /// </summary>
    private sealed class Notes : IPropSounds
    {
        public readonly List<int> Played = new();
        public void PlayClick(GameObject on) { }
        public void PlayPickUp(GameObject on) { }
        public void PlayNote(GameObject block, int audioId) => Played.Add(audioId);
        public bool IsNotePlaying(GameObject block) => false;
    }

    [Fact]
    public void In_play_the_props_move_the_switch_hides_its_wall_and_walking_ahead_lands_on_the_music_board()
    {
        using var scene = new PlayScene();
        var notes = new Notes();
        Seams.Register<IPropSounds>(notes);
        Assert.True(new SavingParser().ParseAndBuild(Map.MapScene.Content(File)));
        var nodes = PropNodeManager.Inst;
        var spinner = nodes.GetPropNodeById("1")!.transform;
        var wall = nodes.GetPropNodeById("5")!.gameObject;
        var spinStart = spinner.localRotation;
        scene.Play(guest: false);
        // The absolute value treats q and -q as the same rotation; below 0.999 means a turn of
        // more than about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(spinStart, spinner.localRotation)) < 0.999f, "the spinner does not spin");

        nodes.GetPropNodeById("4")!.GetComponent<SwitchLogicBehaviour>()!.OnInteractive();
        scene.Seconds(0.8f);
        Assert.False(wall.activeSelf);

        scene.Player.Move(new Vector2(0, 100));
        // The loop stops after the first frame that plays a note, so all three ids must come
        // within that one frame.
        for (int i = 0; i < 120 && notes.Played.Count == 0; i++) scene.Frames(1);
        Assert.Equal(new[] { 1, 5, 8 }, notes.Played);
    }
}
