/*
 * Checks which sub-panels and which picker mark the resource edit panel shows for a selection.
 * Each test works on its own ResEditScene, marks or selects through it, and reads the widgets'
 * state straight afterwards. Dispose resets the static input, which the scene has pointed at its
 * scripted touches.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.ResEdit;

/// <summary>The resource edit panel's views per selection and its picker's one mark.</summary>
public sealed class ResEditPanelTests : IDisposable
{
    private readonly ResEditScene scene = new();

    public void Dispose() => Engine.Input.Reset();

    private CreatePrimitivePanel Picker => scene.Panel.primitivePanel!;

    [Fact]
    public void The_picker_shows_at_most_one_mark_and_marking_the_marked_entry_keeps_it()
    {
        Assert.Equal(GameConsts.resItemIds.Count, Picker.buttons.Count);
        Picker.HighLight(4);
        // Marking the same entry twice must not toggle it off.
        Picker.HighLight(4);
        Assert.Equal(4, Picker.ShownMark);
        Assert.Single(Picker.allSelect, m => m.activeSelf);
        Picker.HighLight(2);
        Assert.Equal(2, Picker.ShownMark);
        Assert.Single(Picker.allSelect, m => m.activeSelf);
        Picker.HighLight(-1);
        Assert.Equal(-1, Picker.ShownMark);
        // Count is one past the last index, so no mark shows, yet selectIndex keeps the raw value
        // until DisHighlight sets it to -1.
        Picker.HighLight(GameConsts.resItemIds.Count);
        Assert.Equal(-1, Picker.ShownMark);
        Assert.Equal(GameConsts.resItemIds.Count, CreatePrimitivePanel.selectIndex);
        Picker.DisHighlight();
        Assert.Equal(-1, CreatePrimitivePanel.selectIndex);
    }

    [Fact]
    public void A_3D_text_shows_its_text_panel_and_a_group_only_its_buttons()
    {
        var text = scene.Create(1010);
        text.GetComponent<TextBehavior>()!.SetText("你好");
        scene.Res.Check();
        scene.Res.Select(text);
        Assert.True(scene.Panel.textInputPanel!.IsActive);
        Assert.Equal("你好", scene.Panel.textInputPanel.inputText!.text);
        // ShownMark is a position in the picker, not an item id: item 1010 is expected at index 0.
        Assert.Equal(0, Picker.ShownMark);
        Assert.False(scene.Panel.colorMatPanel!.activeSelf);

        var group = GameUtils.CreatePrefab();
        text.transform.SetParent(group.transform, true);
        scene.Res.Select(group);
        Assert.False(scene.Panel.textInputPanel.IsActive);
        Assert.Equal(-1, Picker.ShownMark);
        Assert.True(scene.Panel.transformPanel!.unpackButton!.gameObject.activeSelf);
        Assert.False(scene.Panel.transformPanel.uploadButton!.gameObject.activeSelf);
    }
}
