/*
 * Checks the material document a publish writes, and that a refused prop leaves no file. The
 * publishing tests build a prop in the editor scene, call Save on the store and look at the disk,
 * so they cover the written JSON and not an object in memory. Two more tests call the store's
 * helpers directly: the filter that strips attributes from a node tree, and the cover rectangle
 * worked out from the screen size.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Editor;

namespace Zub.Game.Tests.Store;

/// <summary>What a publish writes: the material document of the selected prop, and the refusals.</summary>
public sealed class PublishRecordTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zub-publish-" + Guid.NewGuid().ToString("N"));
    private readonly EditScene scene = new();
    private readonly OnlineStoreController store;

    public PublishRecordTests()
    {
        Directory.CreateDirectory(dir);
        MobileSaver.dataDir = dir;
        store = scene.Edit.gameObject.GetComponent<OnlineStoreController>()!;
    }

    public void Dispose()
    {
        MobileSaver.dataDir = "";
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A missing folder counts as nothing written; GetFiles would throw on it.
    /// </summary>
    private string[] Written() => Directory.Exists(Path.Combine(dir, "material")) ? Directory.GetFiles(Path.Combine(dir, "material")) : [];

    private NodeData Document() => MapJson.Deserialize<NodeData>(File.ReadAllText(store.uploadDetail.jsonUrl))!;

    [Fact]
    public void A_lone_primitive_is_published_inside_a_group_at_its_pose()
    {
        var cube = scene.Create();
        cube.transform.localPosition = new Vector3(2, 1.5f, -3);
        cube.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        cube.transform.localScale = new Vector3(2, 1, 3);
        store.Save();
        var doc = Document();
        Assert.Equal((int)PrefabType.Basic, doc.type);
        Assert.Equal(DataUtils.Vector3ToString(new Vector3(2, 1.5f, -3)), doc.p);
        Assert.Equal(DataUtils.QuaternionToString(cube.transform.localRotation), doc.r);
        // The pose is split: the group takes position and rotation, while the child sits at zero
        // inside it and keeps the scale of (2, 1, 3).
        var child = Assert.Single(doc.prims!);
        Assert.Equal((12, (int)PrefabType.Single), (child.mod, child.type));
        Assert.Equal(DataUtils.Vector3ToString(Vector3.Zero), child.p);
        Assert.Equal(DataUtils.Vector3ToString(Vector3.Zero), child.r);
        Assert.Equal(DataUtils.Vector3ToString(new Vector3(2, 1, 3)), child.s);
        // Joining the two ids lets one assert show that neither node carries one.
        Assert.Equal("", doc.onlyid + child.onlyid);
        Assert.Null(scene.Edit.CurrentTarget);
        // The group the record was made with is gone again.
        Assert.Single(GameUtils.GetStage()!.GetPrefabNode().GetComponentsInChildren<PropNode>(true), n => n.gameObject == cube);
    }

    [Theory]
    [InlineData(1005)]
    [InlineData(1006)]
    public void A_prop_with_a_light_is_refused_and_nothing_is_written(int light)
    {
        scene.Edit.OnClickMenuButton(light);
        Assert.NotNull(scene.Edit.CurrentTarget);
        store.Save();
        Assert.Equal(GameConsts.cantUploadHint, scene.TakeToast());
        Assert.Empty(Written());
        // A refusal keeps the selection, whereas a successful publish clears it.
        Assert.NotNull(scene.Edit.CurrentTarget);
    }

    [Fact]
    public void Moves_and_collect_bindings_leave_the_top_node_and_its_children_only_once_each()
    {
        NodeData Node(params int[] kinds) => new() { attr = kinds.Select(k => new BehaviorKV(k, "")).ToList(), prims = [] };
        var grandchild = Node(6, 18);
        var child = Node(18, 6, 6, 1);
        child.prims!.Add(grandchild);
        var top = Node(6, 1, 18, 18);
        top.prims!.Add(child);

        // The inner call strips key 6 and the outer one key 18. Each takes one match from the top
        // node and one from its direct child, so the top goes 6,1,18,18 to 1,18,18 to 1,18 and the
        // child 18,6,6,1 to 18,6,1 to 6,1. The grandchild is not reached. The asserts read the
        // original nodes, so the filter must edit them in place.
        store.IgnoreData(18, store.IgnoreData(6, top));

        Assert.Equal([1, 18], top.attr!.Select(a => a.k));
        Assert.Equal([6, 1], child.attr!.Select(a => a.k));
        Assert.Equal([6, 18], grandchild.attr!.Select(a => a.k));
    }

    [Fact]
    public void The_cover_square_is_centred_and_as_high_as_the_screen()
    {
        Screen.width = 2340;
        Screen.height = 1080;
        var r = OnlineStoreController.GetShotRect();
        // The side equals the height, 1080, and centring leaves (2340 - 1080) / 2 = 630 on the
        // left.
        Assert.Equal((630f, 0f, 1080f, 1080f), (r.x, r.y, r.width, r.height));
    }
}
