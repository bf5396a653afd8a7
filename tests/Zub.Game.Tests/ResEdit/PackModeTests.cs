/*
 * Props are placed first, then pack mode is entered through EnterPack or ToPackMode, which puts a
 * PackModeHandler behind the game controller's receiver. TapOn feeds that handler, marks collect
 * in the controller that Pack returns, and packing or the back button hands control to the editor
 * it was entered from. After a pack, the checks look at the tree under scene.Root, which shows
 * whether a group was made and what it holds.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.ResEdit;

/// <summary>Pack mode from both editors: marking by taps and buttons, the pack button's state, and what packing makes of each kind of prop.</summary>
public sealed class PackModeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test that runs from both editors replaces it with a scene built
    /// for its mode; the helpers read it afresh on each use and so follow the swap.
    /// </summary>
    private ResEditScene scene = new();

    /// <summary>
    /// Input state is static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose() => Engine.Input.Reset();

    private PackModeController Pack => scene.Pack;
    private bool PackButtonOn => scene.PackPanel.packButton!.interactable;

    /// <summary>
    /// Enters through the button of the resource editor's transform panel, so it fits only scenes
    /// in that mode. The handler is fetched after the tap, since entering the mode is what installs
    /// it.
    /// </summary>
    private PackModeHandler EnterPack()
    {
        scene.Tap(scene.Panel.transformPanel!.packModeButton!);
        Assert.Same(Pack, scene.Gc.CurrentMode);
        return (PackModeHandler)scene.Gc.receiver!.handler!;
    }

    private void TapOn(PackModeHandler handler, GameObject go) => handler.OnShortTouchEnd(scene.TouchOver(go));

    /// <summary>
    /// Reads the colour from the property block of the first mesh renderer, which is where a mark
    /// shows. Comparing it with a value taken before marking proves that unmarking restores the
    /// look.
    /// </summary>
    private static Color Shade(GameObject go)
    {
        var block = new MaterialPropertyBlock();
        go.GetComponentInChildren<MeshRenderer>()!.GetPropertyBlock(block);
        return block.GetColor(PropLookNames.Color);
    }

    [Fact]
    public void Taps_mark_and_unmark_whole_top_level_props_and_the_pack_button_needs_two()
    {
        var a = scene.Cube(new Vector3(-2, 0.5f, 0));
        var b = scene.Cube(new Vector3(2, 0.5f, 0));
        var inner = scene.Cube(new Vector3(0, 0.5f, 3));
        var group = GameUtils.CreatePrefab();
        // Passing true keeps the cube's world position while it moves under the group.
        inner.transform.SetParent(group.transform, true);
        var plain = Shade(a);

        var handler = EnterPack();
        Assert.Equal(GameController.SpecialMode.Pack, scene.Gc.specialMode);
        Assert.Equal(GameController.GameMode.ResEdit, scene.Gc.gameMode);
        Assert.True(scene.PackPanel.IsActive);
        Assert.False(scene.Ui.resEditPanel!.IsActive);
        Assert.False(scene.Ui.menuPanel!.IsActive);
        Assert.False(PackButtonOn);

        TapOn(handler, a);
        Assert.Equal(new[] { a }, Pack.Marked.Select(n => n.gameObject));
        Assert.NotEqual(plain, Shade(a));
        Assert.False(PackButtonOn);
        // The tap lands on the nested cube, but the mark goes to its top-level parent, so the list
        // holds the group and not the cube.
        TapOn(handler, inner);
        Assert.Equal(new[] { a, group }, Pack.Marked.Select(n => n.gameObject));
        Assert.True(PackButtonOn);
        TapOn(handler, a);
        Assert.Equal(new[] { group }, Pack.Marked.Select(n => n.gameObject));
        Assert.Equal(plain, Shade(a));
        Assert.False(PackButtonOn);

        // Select-all marks every top-level prop once; a tap then unmarks only that one.
        scene.Tap(scene.PackPanel.selectAllButton!);
        // Compared as sets because the order of select-all is not part of the rule; the count
        // below catches a prop that was marked twice.
        Assert.Equal(new[] { group, a, b }.ToHashSet(), Pack.Marked.Select(n => n.gameObject).ToHashSet());
        Assert.Equal(3, Pack.PackCount);
        TapOn(handler, b);
        Assert.Equal(2, Pack.PackCount);
        Assert.DoesNotContain(b, Pack.Marked.Select(n => n.gameObject));
        scene.Tap(scene.PackPanel.unselectAllButton!);
        Assert.Equal(0, Pack.PackCount);
        Assert.False(PackButtonOn);
    }

    [Fact]
    public void The_spawn_points_are_no_props_to_pack()
    {
        var handler = EnterPack();
        var spawn = scene.Gc.spawns[0];
        // The spawn point does carry a PropNode, so the refusal cannot come from a missing
        // component. The tap and the direct WantToPack call must both be turned down.
        Assert.NotNull(spawn.GetComponent<PropNode>());
        TapOn(handler, spawn);
        Pack.WantToPack(spawn);
        Assert.Equal(0, Pack.PackCount);
    }

    [Theory]
    [InlineData(GameController.GameMode.ResEdit)]
    [InlineData(GameController.GameMode.Edit)]
    public void Packing_one_prop_makes_nothing_and_either_way_out_returns_to_the_editor_it_came_from(GameController.GameMode mode)
    {
        // Rebuilds the scene in the mode under test; cubes must be made after this line or they
        // would belong to the discarded scene.
        scene = new ResEditScene(mode);
        var a = scene.Cube(new Vector3(-2, 0.5f, 0));
        var plain = Shade(a);
        scene.Gc.ToPackMode();
        TapOn((PackModeHandler)scene.Gc.receiver!.handler!, a);
        // Taken after marking, so an unchanged count shows that packing a single prop added no
        // group.
        int children = scene.Root.childCount;

        Pack.Pack();
        Assert.Equal(children, scene.Root.childCount);
        Assert.Same(scene.Root, a.transform.parent);
        Assert.Equal(plain, Shade(a));
        Assert.Equal(0, Pack.PackCount);
        Assert.Equal(mode, scene.Gc.gameMode);
        Assert.Equal(GameController.SpecialMode.None, scene.Gc.specialMode);
        Assert.Same(mode == GameController.GameMode.ResEdit ? scene.Res : scene.Gc.EditMode, scene.Gc.CurrentMode);
        Assert.False(scene.PackPanel.IsActive);

        // Enters a second time to test the other way out, the back button, from the same editor.
        scene.Gc.ToPackMode();
        scene.Tap(scene.PackPanel.backButton!);
        Assert.Same(mode == GameController.GameMode.ResEdit ? scene.Res : scene.Gc.EditMode, scene.Gc.CurrentMode);
        Assert.Equal(mode == GameController.GameMode.ResEdit, scene.Ui.resEditPanel!.IsActive);
        Assert.True(scene.Ui.menuPanel!.IsActive);
    }

    [Fact]
    public void Packing_locked_props_and_a_material_gives_one_unlocked_group_at_their_centre_without_changing_the_count()
    {
        var a = scene.Cube(new Vector3(-2, 0.5f, 0));
        var b = scene.Cube(new Vector3(2, 1.5f, 4));
        var material = scene.Cube(new Vector3(0, 0.5f, -4));
        var mat = material.GetComponent<PropNode>()!;
        mat.type = (int)PrefabType.UGC;
        mat.canBuyInMap = true;
        mat.SetCanBuyInMap();
        foreach (var o in new[] { a, b }) o.GetComponent<PropNode>()!.isLock = true;
        // World positions from before packing; the props must stay at these points although their
        // parent changes.
        var poses = new[] { a, b, material }.Select(o => o.transform.position).ToArray();
        // The count already includes the three props, and the new group must not raise it.
        int count = scene.Gc.PrefabCount;

        var handler = EnterPack();
        foreach (var o in new[] { a, b, material }) TapOn(handler, o);
        scene.Tap(scene.PackPanel.packButton!);

        // The group is not returned by the button, so it is found as the new parent of a packed
        // prop.
        var group = a.transform.parent!.gameObject;
        var node = group.GetComponent<PropNode>()!;
        Assert.Same(scene.Root, group.transform.parent);
        // The children come in the order of the taps.
        Assert.Equal(new[] { a, b, material }, group.transform.Children.Select(t => t.gameObject));
        // The centre is the plain average of the positions: X (-2 + 2 + 0) / 3 = 0, Y (0.5 + 1.5 +
        // 0.5) / 3 = 0.833 and Z (0 + 4 - 4) / 3 = 0. The tolerance absorbs float rounding.
        Assert.True(Vector3.Distance((poses[0] + poses[1] + poses[2]) / 3, group.transform.position) < 1e-4f);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(poses[i], group.transform.GetChild(i).position) < 1e-4f);
        // The search covers the group's own node too, so neither it nor its children may be
        // locked.
        Assert.All(group.GetComponentsInChildren<PropNode>(), n => Assert.False(n.isLock));
        Assert.False(mat.canBuyInMap);
        Assert.Equal(PrefabType.Basic, (PrefabType)node.type);
        Assert.Same(node, scene.Map.Registry.GetPropNodeById(node.onlyid));
        Assert.Equal(count, scene.Gc.PrefabCount);
        Assert.Same(scene.Res, scene.Gc.CurrentMode);
    }

    [Fact]
    public void A_packed_group_is_flattened_into_the_new_group()
    {
        var x = scene.Cube(new Vector3(-3, 0.5f, 0));
        var y = scene.Cube(new Vector3(-1, 0.5f, 0));
        var old = GameUtils.CreatePrefab();
        old.transform.position = new Vector3(-2, 0, 0);
        x.transform.SetParent(old.transform, true);
        y.transform.SetParent(old.transform, true);
        var single = scene.Cube(new Vector3(3, 0.5f, 0));

        var handler = EnterPack();
        // Tapping x marks the whole old group, so y is packed as well without a tap of its own.
        TapOn(handler, x);
        TapOn(handler, single);
        Pack.Pack();
        // Lets a frame pass before the emptied group's destroyed state is read.
        scene.Step();

        Assert.True(old.IsDestroyed);
        var group = single.transform.parent!.gameObject;
        // The old group's children take its place in marking order, ahead of the single cube, and
        // no nested group remains.
        Assert.Equal(new[] { x, y, single }, group.transform.Children.Select(t => t.gameObject));
        Assert.Same(scene.Root, group.transform.parent);
        Assert.Equal(new[] { group }, GameUtils.GetAllInFirstLayer<PropNode>(scene.Root.gameObject).Select(n => n.gameObject));
    }
}
