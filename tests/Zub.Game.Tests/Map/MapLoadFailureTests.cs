/*
 * Checks what the stage looks like after a document fails to load, and how deeply groups may nest.
 * The failure test loads a good map first, then a broken one, and finally a good one again, so it
 * covers both the cleanup and the recovery.
 */
using Xunit;
using static Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Map;

public sealed class MapLoadFailureTests
{
    private readonly MapScene scene = new();

    /// <summary>
    /// Some texts fail at once, others only after a valid node or group has been started, so
    /// cleanup of partial work is covered too.
    /// </summary>
    public static TheoryData<string> BrokenDocuments => new()
    {
        "not json at all",
        "[1,2,3]",
        Doc(Node("1"), Node("2", type: 0, mod: 0, prims: Node("3", p: "1, 2"))),
        Doc(Node("1", type: 1, mod: 0, attr: "{\"k\":9}")),
        Doc(Node("1")).Replace(",\"pref\":[", ",\"xpref\":["),
        "{\"pref\":[{\"id\":0},{\"pos\":\"0, 0, 0\"}]}",
        "{\"pref\":[{\"id\":0,\"prims\":[{\"pos\":\"0, 0, 0\"}]}]}",
    };

    [Theory]
    [InlineData(100, true)]
    [InlineData(200, false)]
    public void DeeplyNestedGroupsLoadUpToABound(int depth, bool loads)
    {
        var node = Node("");
        // Each pass wraps the node so far in another group, so the text grows from the innermost
        // part outwards.
        for (int i = 0; i < depth; i++) node = Node("", type: 0, mod: 0, prims: node);
        Assert.Equal(loads, scene.Build(Doc(node)));
    }

    [Fact]
    public void DeepDocumentsReadTheSameWhereverTheStageIdStandsAndAsOnePropText()
    {
        var node = Node("");
        for (int i = 0; i < 60; i++) node = Node("", type: 0, mod: 0, prims: node);
        // Moves stid from first to last member: the start is replaced, the closing brace cut off
        // and the member appended.
        string stidLast = Doc(node).Replace("{\"stid\":1,", "{") [..^1] + ",\"stid\":1}";
        Assert.True(scene.Build(stidLast));
        Assert.NotNull(new SavingParser().BuildPrefabFromData(node));
    }

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void ADocumentThatFailsPartWayLeavesAnEmptyStageThatIsNotSaved(string text)
    {
        Assert.True(scene.Build(Content("playable_small.json")));
        Assert.False(scene.Build(text));

        Assert.Equal(new[] { SavingParser.BuildFailedText }, scene.Told);
        Assert.Equal(0, scene.Root.childCount);
        Assert.True(scene.Stage.isBuildFailed);
        // A null result keeps the emptied stage from being saved as the user's map.
        Assert.Null(scene.Write());
        scene.Step();
        // Entries may remain in the registry as long as their nodes compare equal to null after
        // the step.
        Assert.DoesNotContain(scene.Registry.propNodeDict.Values, n => n != null);

        // The next good build is saved again.
        Assert.True(scene.Build(Content("template_empty.json")));
        // Getting text back at all shows that the good build cleared the failed state.
        Assert.Equal(Content("template_empty.json"), scene.Write());
    }
}
