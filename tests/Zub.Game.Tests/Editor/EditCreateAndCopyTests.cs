/*
 * Drives the map editor in a headless scene and checks what creating, copying, unpacking, tapping
 * and removing props do to the stage root, the selection and the item counter. xUnit builds the
 * class anew for each test, so each starts with its own EditScene, and Dispose undoes the static
 * input and behaviour overrides afterwards. Tests act mostly through scene.Edit, then read Root,
 * Count and CurrentTarget, and recognise a refusal by its toast. Number limits and teleport
 * numbers come from a Numbers object, which has to be registered in Seams before the click that
 * consults it.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Editor;

/// <summary>Creation by item id, the item, light and number limits, duplicates and removal, with the item counter.</summary>
public sealed class EditCreateAndCopyTests : IDisposable
{
    private readonly EditScene scene = new();

    /// <summary>
    /// Both resets are static calls on state that outlives the scene, so without them one test's
    /// touches or overridden part types would reach the next.
    /// </summary>
    public void Dispose()
    {
        Engine.Input.Reset();
        BehaviorKinds.ResetOverrides();
    }

    private Transform Root => scene.Map.Root;
    /// <summary>
    /// The controller's running count of items, which is not the number of root children: a group
    /// of two cubes adds two, and the group node itself adds nothing.
    /// </summary>
    private int Count => scene.Gc.PrefabCount;

    /// <summary>
    /// Settable answers for the number service. GetNextPid hands out next unchanged, while
    /// NextButtonNumber and NextPointNumber raise their maximum first, so btnMax = 3 gives 4 to the
    /// next button.
    /// </summary>
    private sealed class Numbers : IPropNumbers
    {
        public int next = 1, curMax, btnMax, posMax;
        public int GetNextPid() => next;
        public int GetCurMax() => curMax;
        public int portalBtnMax => btnMax;
        public int portalPosMax => posMax;
        public int NextButtonNumber() => ++btnMax;
        public int NextPointNumber() => ++posMax;
        /// <summary>
        /// A count of 99 is still within the limit; 100 is the first one over it.
        /// </summary>
        public bool SwitchIsOverMax(int count) => count > 99;
        public int SwitchCurIndex => 0;
    }

    [Fact]
    public void A_cube_by_item_id_lands_above_the_ground_at_the_aim_counted_identified_and_selected_with_its_move_gizmo()
    {
        var cube = scene.Create();
        var node = cube.GetComponent<PropNode>()!;
        Assert.Equal(EditDesktopInput.CubeItemId, node.mod);
        Assert.Equal((int)PrefabType.Single, node.type);
        Assert.NotEqual("", node.onlyid);
        // The id has to lead back through the registry to this very node, so an id that was set
        // but not registered fails here.
        Assert.Same(node, scene.Map.Registry.GetPropNodeById(node.onlyid));
        Assert.Same(Root, cube.transform.parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), cube.transform.localPosition);
        Assert.Equal(1, Count);
        Assert.Equal(TransformBehaviorType.Move, scene.Edit.currentType);
        Assert.True(scene.Edit.CurrentGizmo!.Enabled);
        Assert.Same(cube, scene.Edit.CurrentGizmo.TargetObject);
    }

    /// <summary>Stands in for the teleport behaviours: keeps the number it is given.</summary>
    private sealed class TeleportPart : PropDataBehavior, IAttribute
    {
        public int number;
        /// <summary>
        /// Unboxes the argument directly, so null or a boxed value other than int throws and fails
        /// the test instead of leaving number at 0.
        /// </summary>
        public override void InitDefaultArg(object? data) => number = (int)data!;
        public BehaviorKV? ToAttr() => new((int)BehaviorKey.PortalButton, "{}");
        public void ParseAttr(string attr) { }
    }

    /// <summary>
    /// Gives teleport buttons and points a TeleportPart in two halves: the overrides map both keys
    /// to that type, and a setup step on the two templates attaches it. Call it before creating a
    /// teleport item, because the step works on the object being made.
    /// </summary>
    private void WithTeleportParts()
    {
        BehaviorKinds.Override((int)BehaviorKey.PortalButton, typeof(TeleportPart));
        BehaviorKinds.Override((int)BehaviorKey.PortalPoint, typeof(TeleportPart));
        // The templates belong to the process: their extra step acts only in a world that asks for it.
        World.Current.Services.Get<TeleportMark>();
        // The check and the adding share one lock, so two threads cannot both find the flag unset
        // and put the step on the templates twice.
        lock (TeleportMark.Gate)
        {
            if (TeleportMark.added) return;
            TeleportMark.added = true;
            foreach (var name in new[] { "portalbutton", "portalpoint" })
                ItemTemplates.Specials[name].AddSetup(go =>
                {
                    // TryGet fails in a world that holds no mark, so the shared step does nothing
                    // there. The null check keeps an object that already has the part from getting
                    // a second one.
                    if (World.Current.Services.TryGet<TeleportMark>(out _) && go.GetComponent<TeleportPart>() == null) go.AddComponent<TeleportPart>();
                });
        }
    }

    /// <summary>
    /// Does two jobs: an instance among a world's services switches the extra step on for that
    /// world, and the static members record for the whole process that the step was added.
    /// </summary>
    private sealed class TeleportMark
    {
        public static readonly object Gate = new();
        public static bool added;
    }

    [Fact]
    public void A_teleport_button_makes_a_pair_with_one_number_and_counts_two()
    {
        WithTeleportParts();
        // Registered before the click, because the click asks it for the pair's number; both
        // halves must then carry 7.
        Seams.Register<IPropNumbers>(new Numbers { next = 7 });
        scene.Edit.OnClickMenuButton((int)GameItemType.PortalButton);
        var nodes = Root.Children.Select(c => c.gameObject.GetComponent<PropNode>()!).ToList();
        // The point comes first among the root's children and the button second, which fixes what
        // nodes[0] and nodes[1] mean in the checks below.
        Assert.Equal(new[] { (int)GameItemType.PortalPoint, (int)GameItemType.PortalButton }, nodes.Select(n => n.mod));
        var apart = nodes[0].transform.localPosition - nodes[1].transform.localPosition;
        // The point stands 1 unit further along x than the button and 0.2 lower.
        Assert.Equal(1f, apart.X, 4);
        Assert.Equal(-0.2f, apart.Y, 4);
        Assert.Equal(7, nodes[0].GetComponent<TeleportPart>()!.number);
        Assert.Equal(7, nodes[1].GetComponent<TeleportPart>()!.number);
        Assert.Same(nodes[1].gameObject, scene.Edit.CurrentTarget);
        Assert.Equal(2, Count);
    }

    [Fact]
    public void Refusals_leave_the_counter_and_the_stage_as_they_were()
    {
        // With a cap of one, item 1005 uses up the allowance and item 1006 is refused, so
        // different kinds of light share one cap.
        scene.Edit.lightCap = 1;
        scene.Edit.OnClickMenuButton(1005);
        Assert.Equal(1, Count);
        // Takes away whatever toast the first creation left, so the next read shows the refusal's
        // own text.
        scene.TakeToast();
        scene.Edit.OnClickMenuButton(1006);
        Assert.Equal(GameConsts.tooMuchLightHint, scene.TakeToast());
        Assert.Equal(1, Count);
        Assert.Equal(1, Root.childCount);

        // With 99 already in use, one more switch would make 100, the first count over the limit.
        Seams.Register<IPropNumbers>(new Numbers { curMax = 99 });
        scene.Edit.OnClickMenuButton((int)GameItemType.Switch);
        Assert.Equal(DuplicateBehavior.NumberLimitText, scene.TakeToast());
        Assert.Equal(1, Count);

        // One light is already counted, so a maximum of 1 leaves no room for the cube.
        scene.Gc.max = 1;
        scene.Edit.OnClickMenuButton(EditDesktopInput.CubeItemId);
        Assert.Contains(GameController.PrefabLimitText, scene.Toasts);
        Assert.Equal(1, Count);
        Assert.Equal(1, Root.childCount);
    }

    [Fact]
    public void The_light_cap_is_one_rule_for_creation_and_duplicates_lights_after_the_operation_against_the_cap()
    {
        scene.Edit.lightCap = 2;
        scene.Edit.OnClickMenuButton(1005);
        scene.Edit.Duplicate(); // two lights after: allowed
        Assert.Equal(2, Root.childCount);
        scene.TakeToast();
        scene.Edit.Duplicate(); // three after: refused
        Assert.Equal(GameConsts.tooMuchLightHint, scene.TakeToast());
        Assert.Equal(2, Root.childCount);
        // Creation meets the same sum as the refused copy, 2 + 1 = 3 against a cap of 2, so
        // neither the children nor the counter move.
        scene.Edit.OnClickMenuButton(1005);
        Assert.Equal(2, Root.childCount);
        Assert.Equal(2, Count);
    }

    [Fact]
    public void A_copy_sits_beside_its_source_under_the_same_parent_with_new_ids_and_is_selected()
    {
        var cube = scene.Create();
        // A different scale on each axis makes a copy that reset or swapped an axis fail the
        // comparison below.
        cube.transform.localScale = new Vector3(1, 2, 3);
        scene.Edit.Duplicate();
        var copy = scene.Edit.CurrentTarget!;
        Assert.NotSame(cube, copy);
        Assert.Same(cube.transform.parent, copy.transform.parent);
        var d = copy.transform.position - cube.transform.position;
        // Five decimals keep the 0.0001 offsets on y and z distinct from zero; at three decimals
        // they would pass as no offset.
        Assert.Equal(-0.2f, d.X, 5);
        Assert.Equal(0.0001f, d.Y, 5);
        Assert.Equal(0.0001f, d.Z, 5);
        Assert.Equal(cube.transform.localScale, copy.transform.localScale);
        // The registry finds nodes by onlyid, so a copy that kept its source's id could not be
        // told apart from it.
        Assert.NotEqual(cube.GetComponent<PropNode>()!.onlyid, copy.GetComponent<PropNode>()!.onlyid);
        Assert.Equal(2, Count);
        Assert.Same(copy, scene.Edit.CurrentGizmo!.TargetObject);
    }

    [Fact]
    public void A_group_changes_the_counter_by_its_real_number_of_items_both_ways()
    {
        var a = scene.Create();
        var b = scene.Create();
        // The group is put together by hand in a fixed order: parts moved in, behaviours set up,
        // then the node announced as a PACK creation. The cubes were counted when they were made,
        // so packing leaves the count at 2.
        var group = GameUtils.CreatePrefab();
        a.transform.SetParent(group.transform, true);
        b.transform.SetParent(group.transform, true);
        GameUtils.InitAllBehavior(group);
        PropNodeManager.Inst.OnCreateProp(group.GetComponent<PropNode>()!, PropNodeManager.CreateWay.PACK);
        Assert.Equal(2, Count);

        scene.Edit.Select(group);
        scene.Edit.Duplicate();
        // The copy adds its two cubes but not the group node, 2 + 2 = 4, and Remove takes the same
        // two off again.
        Assert.Equal(4, Count);
        var copy = scene.Edit.CurrentTarget!;
        // The search also returns the group's own node, which is filtered out to leave the two
        // cubes.
        Assert.Equal(2, copy.GetComponentsInChildren<PropNode>().Count(n => n.gameObject != copy));
        scene.Edit.Remove();
        Assert.Equal(2, Count);
        Assert.Null(scene.Edit.CurrentTarget);
        // Counter and selection change at once, while the destruction of the object is checked
        // only after a step.
        scene.Step();
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void Copies_are_refused_past_the_number_limits_and_take_new_teleport_numbers()
    {
        WithTeleportParts();
        // The pair takes 3 from next; the copied button then takes ++btnMax, 3 + 1 = 4.
        var numbers = new Numbers { next = 3, btnMax = 3, posMax = 3 };
        Seams.Register<IPropNumbers>(numbers);
        scene.Edit.OnClickMenuButton((int)GameItemType.PortalButton);
        int before = Count;
        scene.Edit.Duplicate();
        // Only the selected button is copied, so the counter rises by one and not by a second
        // pair.
        Assert.Equal(before + 1, Count);
        Assert.Equal(4, scene.Edit.CurrentTarget!.GetComponent<TeleportPart>()!.number);

        // The registered object is changed in place, so the editor sees 99 buttons in use without
        // a new registration.
        numbers.btnMax = 99;
        scene.TakeToast();
        scene.Edit.Duplicate();
        Assert.Equal(DuplicateBehavior.NumberLimitText, scene.TakeToast());
        Assert.Equal(before + 1, Count);
    }

    [Fact]
    public void Locked_or_uncopyable_props_are_refused_with_their_toasts()
    {
        var cube = scene.Create();
        scene.Edit.OnLockBtnClick();
        // Each toast is taken before the next action runs, so all four actions must raise the
        // locked text themselves.
        foreach (var act in new Action[] { scene.Edit.Duplicate, scene.Edit.Remove, scene.Edit.UnPack, scene.Edit.OnEditHideBtnClick })
        {
            act();
            Assert.Equal(EditModeController.LockedText, scene.TakeToast());
        }
        Assert.False(cube.IsDestroyed);
        Assert.Equal(1, Count);
        // The lock click is a toggle. It has to be undone first, or Duplicate would answer with
        // the locked text instead of the one checked below.
        scene.Edit.OnLockBtnClick();
        // A prop can be copied only while it has a DuplicateBehavior; DestroyImmediate takes it
        // off without waiting for a step.
        EngineObject.DestroyImmediate(cube.GetComponent<DuplicateBehavior>()!);
        scene.Edit.Duplicate();
        Assert.Equal(EditModeController.CannotDuplicateText, scene.TakeToast());
    }

    /// <summary>
    /// Records its waypoints and counts the ClearNodePrefabs calls, which is what the copy test
    /// inspects.
    /// </summary>
    private sealed class Mover : Component, IAttribute, IPathOwner
    {
        public readonly List<(int Id, Vector3 pos)> path = new();
        public int cleared;
        public IReadOnlyList<(int Id, Vector3 pos)> Waypoints => path;
        public void ClearNodePrefabs() => cleared++;
        public void ShowAllNode() { }
        public void AddWaypoint(int id, Vector3 pos) => path.Add((id, pos));
        public void SubNode(int id, bool show) => path.RemoveAll(w => w.Id == id);
        public BehaviorKV? ToAttr() => new((int)BehaviorKey.Move, "{}");
        public void ParseAttr(string attr) { }
    }

    [Fact]
    public void A_copy_of_a_moving_prop_walks_the_same_waypoints()
    {
        BehaviorKinds.Override((int)BehaviorKey.Move, typeof(Mover));
        var cube = scene.Create();
        var mover = cube.AddComponent<Mover>();
        mover.AddWaypoint(1, new Vector3(3, 0, 0));
        mover.AddWaypoint(2, new Vector3(3, 0, 3));
        scene.Edit.Duplicate();
        var copy = scene.Edit.CurrentTarget!.GetComponent<Mover>()!;
        // Mover writes an empty attribute and ignores what it parses, so equal paths show that the
        // waypoints were handed over apart from the attribute text.
        Assert.Equal(mover.path, copy.path);
        Assert.True(mover.cleared > 0);
    }

    [Fact]
    public void Unpacking_a_group_frees_its_parts_in_place_and_keeps_the_counter()
    {
        var a = scene.Create();
        a.transform.localPosition = new Vector3(2, 0.5f, 1);
        var group = GameUtils.CreatePrefab();
        // With the group at x = 5 the cube's local position differs from its world position, so an
        // unpack that kept the local value would move it and fail.
        group.transform.localPosition = new Vector3(5, 0, 0);
        a.transform.SetParent(group.transform, true);
        var world = a.transform.position;
        scene.Edit.Select(group);
        scene.Edit.UnPack();
        Assert.Same(Root, a.transform.parent);
        Assert.Equal(world, a.transform.position);
        Assert.Equal(1, Count);
        Assert.Null(scene.Edit.CurrentTarget);
    }

    [Fact]
    public void A_tap_selects_the_whole_group_and_a_tap_on_the_ground_deselects()
    {
        var a = scene.Create();
        var group = GameUtils.CreatePrefab();
        a.transform.SetParent(group.transform, true);
        scene.Step();
        var handler = new EditModeHandler(scene.Edit);
        // The tap is aimed at the cube, yet the selection must be the group that holds it.
        var onCube = scene.Cam.WorldToScreenPoint(a.transform.position);
        handler.OnShortTouchEnd(new Touch(0, new Vector2(onCube.X, onCube.Y), Vector2.Zero, TouchPhase.Ended));
        Assert.Same(group, scene.Edit.CurrentTarget);
        handler.OnShortTouchEnd(new Touch(0, new Vector2(40, 40), Vector2.Zero, TouchPhase.Ended));
        Assert.Null(scene.Edit.CurrentTarget);
        // Deselecting leaves the gizmo in place and only disables it.
        Assert.False(scene.Edit.CurrentGizmo!.Enabled);
    }

    [Fact]
    public void The_mannequin_of_a_new_map_stands_at_the_chosen_spawn_point_once()
    {
        var spawn = scene.Gc.spawns[0];
        // The spawn point is moved before the build, so a mannequin placed at a fixed spot would
        // fail.
        spawn.transform.position = new Vector3(3, 0, -4);
        SceneParser.ParseAndBuildEmptyScene();
        var model = GameUtils.GetNudeModel();
        Assert.NotNull(model);
        Assert.Equal(new Vector3(3, 0, -4), model!.transform.position);
        Assert.Equal(EditModeController.MannequinId, model.GetComponent<PropNode>()!.mod);
        SceneParser.ParseAndBuildEmptyScene();
        // The true includes inactive objects, so a second mannequin that was merely hidden would
        // be caught as well.
        Assert.Single(scene.Map.Stage.GetComponentsInChildren<NudeModelTransformBehavior>(true));
        scene.Edit.OnClickMenuButton(EditModeController.MannequinId);
        Assert.Same(model, scene.Edit.CurrentTarget);
    }

    /// <summary>
    /// The map must be both unpublished and owned by the current user; either a publish flag of 1
    /// or another owner is enough to keep the mannequin out.
    /// </summary>
    [Theory]
    [InlineData(0, "me", true)]
    [InlineData(1, "me", false)]
    [InlineData(0, "someone else", false)]
    public void A_downloaded_map_gets_the_mannequin_only_when_it_opens_in_the_editor(int published, string owner, bool expected)
    {
        var info = scene.Gc.gameInfo;
        info.DIYMapId = "m1";
        info.mapType = 1;
        info.isPublish = published;
        info.myUid = "me";
        info.ownerUid = owner;
        // Moves the mannequin in the map text off the origin. Replace returns the text unchanged
        // when the pattern is missing, and then the position check of the expected case fails.
        var text = Zub.Game.Tests.Map.MapScene.Doc().Replace("\"modle\":{\"p\":\"0.0000, 0.0000, 0.0000\"", "\"modle\":{\"p\":\"2.0000, 0.0000, -6.0000\"");

        Assert.True(scene.Map.Build(text));

        var model = GameUtils.GetNudeModel();
        // A missing mannequin and an inactive one both count as none.
        Assert.Equal(expected, model != null && model.activeInHierarchy);
        if (expected) Assert.Equal(new Vector3(2, 0, -6), model!.transform.position);
    }
}
