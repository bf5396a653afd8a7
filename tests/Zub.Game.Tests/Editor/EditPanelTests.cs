/*
 * Works the map edit panels through taps and drags and checks both the widgets and the props they
 * change. Most tests make an item through the picker, which also selects it and brings up its
 * panels, then operate a widget and read the prop's behaviour. A few call layout, text or slider
 * code directly, where no selected item is needed. The UI scene is built anew for each test, and
 * Dispose resets the shared input.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Editor;

/// <summary>The map edit panels driven by taps and drags on their widgets.</summary>
public sealed class EditPanelTests : IDisposable
{
    private readonly EditPanelScene ui = new();
    private BasicEditPanel Panel => ui.Panel;

    public void Dispose() => Engine.Input.Reset();

    /// <summary>
    /// Taps the picker entry and returns the selection that follows. It throws when nothing is
    /// selected, so a refused creation is reported here and not as a null further on.
    /// </summary>
    private GameObject CreateByPicker(int item)
    {
        ui.TapEntry(Panel.primitivePanel!, GameConsts.GetEditResItemIndex(item));
        return ui.Scene.Edit.CurrentTarget ?? throw new InvalidOperationException("nothing was created");
    }

    [Fact]
    public void The_create_view_has_the_item_picker_and_only_the_pack_button()
    {
        Assert.Same(Panel, Seams.Peek<IEditPanels>());
        Assert.True(Panel.IsActive);
        Assert.True(Panel.primitivePanel!.IsActive);
        // Each entry widens the content by 160 units beyond its starting size, so the width shows
        // that the picker has room for the whole list.
        Assert.Equal(GameConsts.uiPrimitives.Count * 160f, Panel.primitivePanel.content!.sizeDelta.X - Panel.primitivePanel.originalSize.X);
        Assert.False(Panel.colorMatPanel!.activeSelf);
        var t = Panel.transformPanel!;
        Assert.True(t.packModeButton!.gameObject.activeSelf);
        Assert.Equal(new Vector2(11, -10), t.packModeButton.gameObject.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(0f, t.background!.sizeDelta.X);
        Assert.False(t.moveToggle!.gameObject.activeSelf);
    }

    [Fact]
    public void Picking_a_cube_then_a_colour_and_a_material_writes_them_to_the_cube()
    {
        var cube = CreateByPicker(EditDesktopInput.CubeItemId);
        Assert.Equal(EditDesktopInput.CubeItemId, cube.GetComponent<PropNode>()!.mod);
        Assert.True(Panel.colorMatPanel!.activeSelf);
        Assert.Equal(GameConsts.GetEditResItemIndex(EditDesktopInput.CubeItemId), Panel.primitivePanel!.HighlightedIndex);

        // The two pickers store different things: the colour is kept as its index, 5, while the
        // material is kept as the id found at index 3 of matConfig.
        ui.TapEntry(Panel.colorPanel!, 5);
        ui.TapEntry(Panel.materialPanel!, 3);
        var look = cube.GetComponent<PrimitiveColorMatBehavior>()!;
        Assert.Equal(5, look.colorId);
        Assert.Equal(GameConfig.matConfig[3], look.matId);
        // Reads the written attribute back into a fresh behaviour, which shows that the id
        // survives saving and loading.
        var back = new PrimitiveColorMatBehavior();
        back.ParseAttr(look.ToAttr()!.v!);
        Assert.Equal(GameConfig.matConfig[3], back.matId);

        // A material id the list lacks parks the cover on the head: no button is marked.
        Panel.materialPanel!.HighLight(999);
        Assert.Equal(-1, Panel.materialPanel.HighlightedIndex);
        Assert.False(Panel.materialPanel.cover!.gameObject.activeInHierarchy);
        // HighLight takes a material id, while HighlightedIndex gives a position in the list, so
        // matConfig[3] comes back as 3.
        Panel.materialPanel.HighLight(GameConfig.matConfig[3]);
        Assert.Equal(3, Panel.materialPanel.HighlightedIndex);
    }

    [Fact]
    public void The_reset_of_an_edit_hide_is_a_button_the_menu_bar_does_not_cover()
    {
        var cube = CreateByPicker(EditDesktopInput.CubeItemId);
        ui.Tap(Panel.transformPanel!.editHideButton!);
        Assert.False(cube.activeSelf);
        var reset = Panel.editHideResetBtn!;
        Assert.True(reset.gameObject.activeInHierarchy);

        // The tap goes through the event system, so a menu bar lying over this button would take
        // it and the cube would stay hidden.
        ui.Tap(reset);
        Assert.True(cube.activeSelf);
        Assert.False(reset.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_point_light_panel_drag_changes_the_range_and_the_document_keeps_it()
    {
        var lamp = CreateByPicker(1005);
        var light = lamp.GetComponent<LightBehavior>()!;
        var p = Panel.pointLightPanel!;
        Assert.True(p.IsActive);
        Assert.Equal(light.UIIntensity().ToString(), p.texts[0].text);
        int intensity = light.UIIntensity();

        // On this panel index 0 is the intensity and index 1 the range, for sliders and texts
        // alike.
        ui.Drag(p.sliders[1], 0.2f, 0.9f);
        int shown = int.Parse(p.texts[1].text);
        // The result is only bounded, because a point at 0.9 of the widget's width need not be
        // exactly 0.9 of the slider's range.
        Assert.InRange(shown, 80, 95);
        Assert.Equal(shown, light.UIRange());
        Assert.Equal(intensity, light.UIIntensity());

        var attr = light.ToAttr()!;
        var copy = new GameObject("copy").AddComponent<LightBehavior>();
        // The kind of light is set by hand before parsing, so the two lights are compared as the
        // same kind.
        copy.type = light.type;
        copy.ParseAttr(attr.v!);
        Assert.Equal(light.GetLightPropData().rng, copy.GetLightPropData().rng);
        Assert.Equal(shown, copy.UIRange());
    }

    [Fact]
    public void The_spot_light_angle_slider_sets_the_cone_and_shows_degrees()
    {
        var lamp = CreateByPicker(1006);
        var p = Panel.spotLightPanel!;
        Assert.True(p.IsActive);
        ui.Drag(p.sliders[1], 0.5f, 0.25f);
        var light = lamp.GetComponent<LightBehavior>()!;
        // The sign is U+00BA, the ordinal indicator. It looks like the degree sign U+00B0 but does
        // not compare equal to it, so panel and test must use the same one.
        Assert.EndsWith("\u00BA", p.texts[1].text);
        Assert.Equal(light.spotAngle.ToString() + "\u00BA", p.texts[1].text);
    }

    [Fact]
    public void A_switch_offers_its_tips_and_a_plain_primitive_afterwards_hides_the_button()
    {
        var sw = CreateByPicker(1018);
        Panel.Show(sw);
        var side = HideButtonPanel.Instance!;
        Assert.True(side.btn!.gameObject.activeInHierarchy);
        ui.Tap(side.btn);
        Assert.Equal("开关按钮：控制物体的出现/消失", PropTipsPanel.Instance!.TitleText!.text);
        Assert.Equal("添加开关按钮后，再选中想要被控制的物体，在设置菜单里就可绑定对应的控制开关", PropTipsPanel.Instance.DescText!.text);

        var cube = CreateByPicker(EditDesktopInput.CubeItemId);
        Panel.Show(cube);
        // A panel that does not exist counts as hidden.
        Assert.False(HideButtonPanel.Instance?.gameObject.activeInHierarchy ?? false);
    }

    /// <summary>
    /// Each row holds an id, a node type, a mode and the expected buttons in slot order. The rows
    /// with type Single differ by id alone; the rows with id 0 differ by type, and for Basic also
    /// by mode, since ResEdit drops Upload.
    /// </summary>
    public static TheoryData<int, PrefabType, GameController.GameMode, string> Grids => new()
    {
        { 1001, PrefabType.Single, GameController.GameMode.Edit, "Move Rotate" },
        { 1017, PrefabType.Single, GameController.GameMode.Edit, "Move" },
        { 1006, PrefabType.Single, GameController.GameMode.Edit, "Move Rotate Duplicate" },
        { 1020, PrefabType.Single, GameController.GameMode.Edit, "Move Rotate Duplicate Lock EditHide" },
        { 12, PrefabType.Single, GameController.GameMode.Edit, "Move Rotate Scale Duplicate Lock EditHide Upload" },
        { 0, PrefabType.Basic, GameController.GameMode.Edit, "Move Rotate Scale Duplicate Lock EditHide Unpack Upload" },
        { 0, PrefabType.Basic, GameController.GameMode.ResEdit, "Move Rotate Scale Duplicate Lock EditHide Unpack" },
        { 0, PrefabType.UGC, GameController.GameMode.Edit, "Move Rotate Scale Duplicate Lock EditHide Upload" },
        { 0, PrefabType.PGC, GameController.GameMode.Edit, "Move Rotate Scale Duplicate Lock EditHide" },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void The_transform_grid_follows_the_id_then_the_node_type(int mod, PrefabType type, GameController.GameMode mode, string expected)
    {
        // A null layout throws at Value, so an id and type without a grid would fail the test.
        Assert.Equal(expected, string.Join(" ", TransformButtonPanel.Layout(mod, type, mode)!.Value.slots));
    }

    [Fact]
    public void A_basic_group_puts_its_upload_button_in_slot_seven()
    {
        var group = new GameObject("group");
        var node = group.AddComponent<PropNode>();
        node.type = (int)PrefabType.Basic;
        var t = Panel.transformPanel!;
        t.ShowButtons(group, GameController.GameMode.Edit);
        // Upload is the eighth name of the Basic layout, which is slot 7 counted from zero. Slots
        // run down columns of four, so 7 is column 1, row 3: x = 11 + 121 = 132 and y = -10 - 3 *
        // 132 = -406.
        Assert.Equal(new Vector2(132, -406), t.uploadButton!.gameObject.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(new Vector3(11, -142, 4), TransformButtonPanel.SlotPosition(1));
        Assert.Equal(new Vector3(132, -10, 4), TransformButtonPanel.SlotPosition(4));
        Assert.Equal(246f, t.background!.sizeDelta.X);
        Assert.True(t.removeButton!.gameObject.activeSelf);
    }

    [Fact]
    public void A_scale_step_on_a_uniformly_scaled_prop_locks_the_big_step_toggle_on()
    {
        var cube = CreateByPicker(EditDesktopInput.CubeItemId);
        // Added before the scale toggle is tapped, because that tap is what sets up the step panel
        // for the prop.
        cube.AddComponent<UniformScaleConstrainer>();
        var step = Panel.transformPanel!.stepPanel!;
        ui.Tap(Panel.transformPanel.scaleToggle!);
        // On such a prop the big step is forced on and cannot be switched off, and the extra
        // button takes the place of the usual step buttons.
        Assert.True(step.scaleToggle!.isOn);
        Assert.False(step.scaleToggle.interactable);
        Assert.False(step.buttonsNode!.IsActive);
        Assert.True(step.extraButtonNode!.IsActive);
        Assert.True(ui.Scene.Edit.scaleChecked);

        // Going back to moving must undo this: both big-step toggles are hidden and the usual step
        // buttons return.
        ui.Tap(Panel.transformPanel.moveToggle!);
        Assert.False(step.moveToggle!.gameObject.activeSelf);
        Assert.False(step.scaleToggle.gameObject.activeSelf);
        Assert.True(step.buttonsNode.IsActive);
    }

    [Theory]
    [InlineData(1060, false)]
    [InlineData(1061, true)]
    public void The_overflow_marker_shows_past_1060_units(int length, bool shown)
    {
        // The limit is inclusive: 1060 still fits, and 1061 is the first length that overflows.
        Assert.Equal(shown, TextInputPanel.Overflows(length));
    }

    [Fact]
    public void A_3d_text_takes_typed_text_and_blanks_show_the_placeholder()
    {
        var prop = CreateByPicker(1010);
        var p = Panel.textInputPanel!;
        Assert.True(p.IsActive);
        // Hands the text over in one call, so the test needs no real keyboard.
        p.ShowKeyBoard("你好 world");
        Assert.Equal("你好 world", prop.GetComponent<TextBehavior>()!.text);
        Assert.False(p.pointText!.activeSelf);
        Assert.True(TextInputPanel.CalculateLengthOfText("你好 world", p.inputText!) > 0);
        // Sixty characters pass 1060 units once each is wider than about 17.7, which is enough to
        // turn the marker on.
        p.SetText(new string('字', 60));
        Assert.True(p.pointText.activeSelf);
        // Blanks alone count as no text, so the placeholder comes back and the marker goes off
        // again.
        p.SetText("   ");
        Assert.Equal(TextInputPanel.PlaceHolder, p.inputText!.text);
        Assert.False(p.pointText.activeSelf);
    }

    [Fact]
    public void Sliders_refuse_non_finite_values_and_equal_limits_sit_at_zero()
    {
        var slider = new GameObject("s").AddComponent<Slider>();
        slider.maxValue = 100;
        slider.value = 40;
        // Both values must be ignored and not clamped: clamping infinity would leave 100, and a
        // stored NaN would spread into later arithmetic.
        slider.value = float.NaN;
        slider.value = float.PositiveInfinity;
        Assert.Equal(40, slider.value);
        slider.minValue = 40;
        slider.maxValue = 40;
        // With both limits at 40 the fraction would be 0 / 0, which is NaN for floats, so the
        // slider has to answer 0 itself.
        Assert.Equal(0f, slider.normalizedValue);
    }

    [Fact]
    public void The_clean_button_hides_and_brings_back_the_edit_panel()
    {
        var clean = CleanPanel.Instance!;
        Assert.True(clean.gameObject.activeInHierarchy);
        ui.Tap(clean.cleanBtn!);
        Assert.False(Panel.gameObject.activeSelf);
        Assert.Equal(CleanPanel.CloseText, clean.cleanBtn!.gameObject.GetComponentInChildren<Text>()!.text);
        // The button can be tapped again only because it stays active while the panel is hidden.
        // Its caption follows the state: CloseText while the panel is hidden, OpenText once it is
        // back.
        ui.Tap(clean.cleanBtn);
        Assert.True(Panel.gameObject.activeSelf);
        Assert.Equal(CleanPanel.OpenText, clean.cleanBtn.gameObject.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void The_buy_flag_toggle_writes_the_materials_node()
    {
        var prop = new GameObject("material");
        var node = prop.AddComponent<PropNode>();
        // The UGC type on a bare object is enough for the side button to open the buy dialog, so
        // no real material has to be loaded.
        node.type = (int)PrefabType.UGC;
        Panel.Show(prop);
        ui.Tap(HideButtonPanel.Instance!.btn!);
        var dialog = UGCPanel.Instance!;
        // The toggle starts off, so the first tap sets the node's flag and the second clears it.
        Assert.False(dialog.toggle!.isOn);
        ui.Tap(dialog.toggle);
        Assert.True(node.canBuyInMap);
        ui.Tap(dialog.toggle);
        Assert.False(node.canBuyInMap);
    }
}
