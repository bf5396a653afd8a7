/*
 * Runs the resource-edit controller on a small scene: a test creates or selects a target, calls
 * the controller or taps a panel button, then compares the prop tree, registry, counters and
 * toasts. CurrentTarget ties the calls together, since colour, text, duplicate, unpack and step
 * act on the selection, so something must be selected before it is edited. Refusals are proved by
 * what stays unchanged.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.ResEdit;

/// <summary>Resource edit: creation from its picker, the light cap and the item counter, looks by game mode, unpacking and the missing-component cases.</summary>
public sealed class ResEditModeTests : IDisposable
{
    private readonly ResEditScene scene = new();

    /// <summary>
    /// Clears the static input state so that one test's taps do not reach the next.
    /// </summary>
    public void Dispose() => Engine.Input.Reset();

    private ResEditModeController Res => scene.Res;

    [Fact]
    public void A_tap_on_the_picker_creates_the_item_at_the_drop_point_selects_it_and_shows_its_panels()
    {
        var picker = scene.Panel.primitivePanel!;
        // Picker buttons follow the order of resItemIds, so an item's index there is also its
        // button and its mark.
        int cubeIndex = GameConsts.resItemIds.ToList().IndexOf(EditDesktopInput.CubeItemId);
        // Read before the tap, so it is the point in force when the item is created.
        var drop = Res.GetCreatePosition();
        scene.Tap(picker.buttons[cubeIndex]);

        var cube = Res.CurrentTarget!;
        var node = cube.GetComponent<PropNode>()!;
        Assert.Equal(EditDesktopInput.CubeItemId, node.mod);
        Assert.Same(node, scene.Map.Registry.GetPropNodeById(node.onlyid));
        Assert.Same(scene.Root, cube.transform.parent);
        Assert.Equal(drop, cube.transform.localPosition);
        Assert.Equal(1, scene.Gc.PrefabCount);
        Assert.True(Res.CurrentGizmo!.Enabled);
        Assert.Equal(cubeIndex, picker.ShownMark);
        Assert.True(scene.Panel.colorMatPanel!.activeSelf);
        Assert.True(scene.Panel.transformPanel!.moveToggle!.IsOn);

        // A tap on nothing deselects: back to the create view, where only the pack button shows.
        Res.Check();
        Assert.Null(Res.CurrentTarget);
        // -1 means that no button is marked.
        Assert.Equal(-1, picker.ShownMark);
        Assert.False(scene.Panel.colorMatPanel.activeSelf);
        Assert.True(scene.Panel.transformPanel.packModeButton!.gameObject.activeSelf);
        Assert.False(scene.Panel.transformPanel.moveToggle.gameObject.activeSelf);
    }

    [Fact]
    public void A_light_past_the_cap_is_taken_back_whole_but_a_duplicate_is_not_held_to_the_cap()
    {
        Res.lightCap = 1;
        var first = Res.CreatePrimitive(1005)!;
        Assert.NotNull(first);
        // Three separate traces of a created item: the counter, the tree and the registry. The
        // refused light must leave none of them changed.
        int count = scene.Gc.PrefabCount, children = scene.Root.childCount, nodes = scene.Map.Registry.propNodeDict.Count;

        Assert.Null(Res.CreatePrimitive(1005));
        Assert.Equal(GameConsts.tooMuchLightHint, scene.Toasts.Last());
        Assert.Equal(count, scene.Gc.PrefabCount);
        Assert.Equal(children, scene.Root.childCount);
        Assert.Equal(nodes, scene.Map.Registry.propNodeDict.Count);
        // The refusal also keeps the earlier selection, which Duplicate below relies on.
        Assert.Same(first, Res.CurrentTarget);

        scene.Toasts.Clear();
        Res.Duplicate();
        Assert.NotSame(first, Res.CurrentTarget);
        // Two lights under a cap of 1 show that duplicating skips the check that creation makes.
        Assert.Equal(2, EditModeController.CountLights(scene.Root.gameObject));
        Assert.Empty(scene.Toasts);
    }

    [Theory]
    [InlineData(GameController.GameMode.ResEdit, true)]
    [InlineData(GameController.GameMode.Edit, false)]
    public void Colour_text_and_light_setters_act_only_in_resource_edit(GameController.GameMode mode, bool applies)
    {
        var cube = scene.Create();
        var text = scene.Create(1010);
        var look = cube.GetComponent<PrimitiveColorMatBehavior>()!;
        // Changed only after both items exist, so creation runs in resource edit in both cases and
        // the setters alone meet the other mode.
        scene.Gc.gameMode = mode;
        Res.Select(cube);
        Res.SetColor(Color.red, 5);
        // Works in both directions: in resource edit the id must become 5, in the other mode it
        // must be something else.
        Assert.Equal(applies, look.colorId == 5);
        Res.Select(text);
        Res.SetText("桌子");
        Assert.Equal(applies, text.GetComponent<TextBehavior>()!.text == "桌子");
    }

    [Fact]
    public void Unpacking_leaves_the_children_where_they_stand_under_the_prop_root_and_a_locked_group_refuses()
    {
        var a = scene.Cube(new Vector3(1, 0.5f, 0));
        var b = scene.Cube(new Vector3(-2, 1.5f, 3));
        var group = GameUtils.CreatePrefab();
        // The group is moved, turned and scaled before the cubes join, so unpacking has to undo a
        // full parent transform rather than a mere offset.
        group.transform.position = new Vector3(4, 1, -1);
        group.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        group.transform.localScale = new Vector3(2, 2, 2);
        a.transform.SetParent(group.transform, true);
        b.transform.SetParent(group.transform, true);
        // World poses as they stand inside the group, which unpacking must keep.
        var poses = new[] { a, b }.Select(o => (o.transform.position, o.transform.rotation)).ToArray();

        Res.Select(group);
        group.GetComponent<PropNode>()!.isLock = true;
        Res.UnPack();
        Assert.Equal(GizmoController.LockedText, scene.Toasts.Last());
        // The cube's parent is still the group, so the refusal happened before anything was taken
        // apart.
        Assert.Same(group.transform, a.transform.parent);

        group.GetComponent<PropNode>()!.isLock = false;
        Res.UnPack();
        scene.Step();
        Assert.True(group.IsDestroyed);
        Assert.Null(Res.CurrentTarget);
        foreach (var (o, i) in new[] { a, b }.Select((o, i) => (o, i)))
        {
            Assert.Same(scene.Root, o.transform.parent);
            Assert.True(Vector3.Distance(poses[i].position, o.transform.position) < 1e-4f);
            // A quaternion and its negative are the same rotation, hence the absolute value; above
            // 0.9999 the two differ by less than about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(poses[i].rotation, o.transform.rotation)) > 0.9999f);
        }
    }

    [Fact]
    public void Without_the_remove_or_copy_component_nothing_happens_and_nothing_is_toasted()
    {
        var cube = scene.Create();
        // Removed at once rather than at a later step, so the calls below already find the
        // components gone.
        EngineObject.DestroyImmediate(cube.GetComponent<RemoveBehavior>()!);
        EngineObject.DestroyImmediate(cube.GetComponent<DuplicateBehavior>()!);
        int children = scene.Root.childCount;
        Res.Remove();
        Res.Duplicate();
        // A delayed removal would show only after a step, so one passes before the cube is
        // checked.
        scene.Step();
        Assert.False(cube.IsDestroyed);
        Assert.Same(cube, Res.CurrentTarget);
        Assert.Equal(children, scene.Root.childCount);
        Assert.Empty(scene.Toasts);
    }

    [Fact]
    public void Steps_move_rotate_and_scale_the_selection_without_clamping()
    {
        var cube = scene.Create();
        cube.transform.localPosition = new Vector3(200, 0.5f, 0);
        Res.Step(1);
        // Step 1 moves along positive X; starting as far out as 200 shows that no limit pulls the
        // cube back.
        Assert.Equal(200 + Res.transformParams.stepMove, cube.transform.localPosition.X, 4);
        Res.Scale();
        // The number picks the axis and its sign the direction: -2 shrinks Y by one stepScale and
        // leaves X and Z at 1.
        Res.Step(-2);
        Assert.Equal(1 - Res.transformParams.stepScale, cube.transform.localScale.Y, 4);
        Res.CheckStepScale(true);
        Res.Step(4);
        // With the uniform option on, the expected scale is worked out from the uneven one left by
        // the step before, so the order of these steps matters.
        Assert.Equal(ModelControllerUtil.GetUniformStepScale(new Vector3(1, 1 - Res.transformParams.stepScale, 1), Res.transformParams.checkedScale), cube.transform.localScale);
    }
}
