/*
 * Builds small documents into a scene and checks the text GetDataAsPrefab makes from the live
 * nodes, and the material ids GetMatInUse collects. The text depends on gameMode, so a test sets
 * that before asking for it. Dispose clears the static controller, which would otherwise outlast
 * the test.
 */
using Xunit;
using Zub.Engine;
using static Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Load;

/// <summary>The material prop text a material save uploads, and the ids in use that a save describes.</summary>
public sealed class MaterialTextTests : IDisposable
{
    private readonly Map.MapScene scene = new();
    private readonly GameController gc;

    public MaterialTextTests() => gc = scene.WithController(spawnPoints: 0);

    public void Dispose() => GameController.inst = null;

    private static NodeData Text() => MapJson.Deserialize<NodeData>(LoadSaveController.GetDataAsPrefab())!;

    [Fact]
    public void Nested_nodes_are_copied_once_at_the_centre_of_the_nodes_through_plain_groups()
    {
        Assert.True(scene.Build(Doc(
            Node("g", type: 0, mod: 0, p: "2.0000, 0.0000, 0.0000", prims: Node("u", type: 1, prims: Node("s1"))),
            Node("t", p: "5.0000, 0.0000, 0.0000"))));
        gc.gameMode = GameController.GameMode.ResEdit;
        // Plain group g sits at 2 and u inside it at the same place, t at 5: the centre is (2 + 2
        // + 5) / 3 = 3.
        var text = Text();
        // g, u (at g's place) and t: s1 comes inside u's record only.
        Assert.Equal("3.0000, 0.0000, 0.0000", text.p);
        // Positions become offsets from the centre: u is 2 - 3 = -1 and t is 5 - 3 = 2.
        Assert.Equal(["", ""], text.prims!.Select(n => n.onlyid));
        Assert.Equal(("-1.0000, 0.0000, 0.0000", "2.0000, 0.0000, 0.0000"), (text.prims![0].p, text.prims[1].p));
        Assert.Equal("", Assert.Single(text.prims[0].prims!).onlyid);
        // The live nodes keep their ids: the map document goes on naming them.
        Assert.Equal(["g", "s1", "t", "u"], scene.Root.GetComponentsInChildren<PropNode>(true).Select(n => n.onlyid).Order());

        // In Edit mode the same nodes are copied with their ids kept.
        gc.gameMode = GameController.GameMode.Edit;
        Assert.Equal(["u", "t"], Text().prims!.Select(n => n.onlyid));
    }

    [Fact]
    public void No_nodes_give_an_empty_group_at_the_origin()
    {
        Assert.True(scene.Build(Doc()));
        var text = Text();
        Assert.Equal(("0.0000, 0.0000, 0.0000", 0), (text.p, text.prims!.Count));
    }

    [Fact]
    public void Materials_in_use_count_hidden_nodes_too()
    {
        Assert.True(scene.Build(Doc(Node("a", type: 1), Node("b", type: 1))));
        var nodes = scene.Root.GetComponentsInChildren<PropNode>(true);
        nodes[0].diyId = "mat-1";
        nodes[1].diyId = "mat-2";
        // An inactive object would be missed by a search of active nodes only.
        nodes[1].gameObject.SetActive(false);
        Assert.Equal(["mat-1", "mat-2"], LoadSaveController.GetMatInUse().Order());
    }
}
