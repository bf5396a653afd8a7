/*
 * Checks how the node registry gives out ids while documents are built and when CreateId is called
 * directly. Each test builds small documents from Doc and Node, then looks at FreeIds, mCurMaxId
 * and the registered nodes. The rule throughout is that gaps below the highest id seen are used
 * first, lowest first, and only then does counting go on above it. The order of steps matters
 * where nodes are removed, because destruction takes effect only when the loop is stepped.
 */
using Xunit;
using Zub.Engine;
using static Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Map;

public sealed class NodeIdTests
{
    private readonly MapScene scene = new();

    /// <summary>
    /// Throws instead of returning null, so a missing id fails with its name rather than as a
    /// puzzling mismatch later.
    /// </summary>
    private PropNode NodeById(string id) => scene.Registry.GetPropNodeById(id) ?? throw new Xunit.Sdk.XunitException("no node " + id);

    [Fact]
    public void FreeIdsBelowTheHighestAreHandedOutFirstInAscendingOrder()
    {
        // Children are registered before their parent: the id-less child gets 1, its parent 2.
        Assert.True(scene.Build(Doc(Node("3"), Node("", type: 0, mod: 0, prims: Node("")), Node("7"))));
        var group = scene.Root.GetChild(1).GetComponent<PropNode>()!;
        Assert.Equal("2", group.onlyid);
        Assert.Equal("1", group.transform.GetChild(0).GetComponent<PropNode>()!.onlyid);
        Assert.Equal(new long[] { 4, 5, 6 }, scene.Registry.FreeIds);
        // The gaps 4, 5 and 6 are used up first; 7 is taken, so counting goes on at 8. Reading
        // FreeIds just before did not consume anything.
        var next = Enumerable.Range(0, 5).Select(_ => scene.Registry.CreateId()).ToArray();
        Assert.Equal(new[] { "4", "5", "6", "8", "9" }, next);
    }

    [Fact]
    public void ASecondDocumentKeepsTheHighestIdOfTheFirst()
    {
        Assert.True(scene.Build(Doc(Node("40"))));
        Assert.True(scene.Build(Doc(Node("5"), Node("2"))));
        // The highest id stays 40 from the first document, so everything from 1 to 39 is free
        // except the 5 and 2 the second one uses.
        var expected = Enumerable.Range(1, 39).Select(i => (long)i).Where(i => i != 5 && i != 2);
        Assert.Equal(expected, scene.Registry.FreeIds);
        Assert.Equal("1", scene.Registry.CreateId());
    }

    [Fact]
    public void ARepeatedIdIsReplacedByTheNextFreeIdSoBothNodesAreRegisteredAndWrittenApart()
    {
        // The positions tell the two nodes apart. The first keeps "12" and the second gets 1, the
        // lowest gap, not 13.
        var text = Doc(Node("12", p: "1.0000, 0.0000, 0.0000", attr: PlainLook), Node("12", p: "2.0000, 0.0000, 0.0000", attr: PlainLook));
        Assert.True(scene.Build(text));
        var first = scene.Root.GetChild(0).GetComponent<PropNode>()!;
        var second = scene.Root.GetChild(1).GetComponent<PropNode>()!;
        Assert.Equal("12", first.onlyid);
        Assert.Equal("1", second.onlyid);
        Assert.Same(first, NodeById("12"));
        Assert.Same(second, NodeById("1"));
        Assert.Equal(Doc(Node("12", p: "1.0000, 0.0000, 0.0000", attr: PlainLook), Node("1", p: "2.0000, 0.0000, 0.0000", attr: PlainLook)), scene.Write());
    }

    /// <summary>
    /// "abc" is no number, and -5 and 0 are not positive, so none of them moves the highest id from
    /// 0 and the first created id is still 1.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-5")]
    [InlineData("0")]
    public void IdsThatGiveNoPositiveNumberAreRegisteredAsTheyStand(string id)
    {
        Assert.True(scene.Build(Doc(Node(id))));
        Assert.Same(scene.Root.GetChild(0).GetComponent<PropNode>(), NodeById(id));
        Assert.Equal(0, scene.Registry.mCurMaxId);
        Assert.Equal("1", scene.Registry.CreateId());
    }

    [Fact]
    public void RemovingAPropDoesNotFreeItsId()
    {
        Assert.True(scene.Build(Doc(Node("1"), Node("2"))));
        EngineObject.Destroy(scene.Root.GetChild(1).gameObject);
        // Destroy only marks the object; the step carries it out, and only then is the id gone
        // from the registry. The next id is 3, since 2 is not reused.
        scene.Step();
        Assert.Null(scene.Registry.GetPropNodeById("2"));
        Assert.Equal("3", scene.Registry.CreateId());
    }

    [Fact]
    public void AHugeIdCostsNoMemoryAndTheFreeIdsBelowItStillComeInOrder()
    {
        // Listing every gap below this number would need petabytes, so the registry has to
        // describe gaps without storing each one, and FreeIds must be read with Take.
        const long huge = 1_000_000_000_000_000;
        var text = Doc(Node(huge.ToString()), Node("2"));
        // The counter covers this thread alone, so tests running in parallel do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(scene.Build(text));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 4_000_000, $"building allocated {allocated} bytes");
        Assert.Equal(huge, scene.Registry.mCurMaxId);
        Assert.Equal(new long[] { 1, 3, 4 }, scene.Registry.FreeIds.Take(3));
        Assert.Equal("1", scene.Registry.CreateId());
        Assert.Equal("3", scene.Registry.CreateId());
    }

    [Fact]
    public void CreationPastTheLargestIdIsRefusedNotWrapped()
    {
        var registry = scene.Registry;
        // Raises the highest id without registering a node. The numbers skipped this way do not
        // become free, which is why the next id is long.MaxValue and not 1.
        registry.RefreshMaxId(long.MaxValue - 1);
        Assert.Equal(long.MaxValue.ToString(), registry.CreateId());
        Assert.Null(registry.CreateId());
        Assert.Equal(long.MaxValue, registry.mCurMaxId);

        var node = new GameObject("late", scene.Root).AddComponent<PropNode>();
        // No id is left, so the node keeps an empty one and stays out of the dictionary instead of
        // being stored under a wrapped negative number.
        registry.OnCreateProp(node, PropNodeManager.CreateWay.CREATE);
        Assert.Equal("", node.onlyid);
        Assert.DoesNotContain(node, registry.propNodeDict.Values);
    }

    [Fact]
    public void ClearingAndRebuildingInOneFrameKeepsTheNewNodesRegistered()
    {
        var text = Content("all_items.json");
        Assert.True(scene.Build(text));
        var oldNodes = scene.Root.GetComponentsInChildren<PropNode>(true);
        int registered = scene.Registry.propNodeDict.Count;

        // Clear leaves the old nodes waiting for the next step, so the rebuild takes the same ids
        // while they still exist. When they go, they must not remove the entries that now belong
        // to the new nodes.
        scene.Stage.Clear();
        Assert.True(scene.Build(text));
        Assert.Equal(text, scene.Write()); // the nodes being cleared are not written with the new ones
        scene.Step(); // the cleared nodes are destroyed now, after the new ones took their ids

        Assert.All(oldNodes, n => Assert.True(n == null));
        Assert.Equal(registered, scene.Registry.propNodeDict.Count);
        Assert.All(scene.Registry.propNodeDict, e => Assert.True(e.Value != null && e.Value.onlyid == e.Key));
        Assert.Equal(text, scene.Write());
    }
}
