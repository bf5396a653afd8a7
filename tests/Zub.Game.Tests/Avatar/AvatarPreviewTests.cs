/*
 * Drives the whole avatar editor with scripted touches and checks that the preview figure follows.
 * The constructor sets the screen size and installs the touch source before the rig builds the
 * scene. A test then opens a category by tapping tabs, picks or adjusts a style, and reads the
 * result from the figure's mesh or bones. Frames run only when a test asks for them, through the
 * rig's bridge.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using Zub.Testing;

namespace Zub.Game.Tests.Avatar;

/// <summary>What the avatar editor's preview shows after a tap on a style or a drag of a slider, through the input road.</summary>
public sealed class AvatarPreviewTests : IDisposable
{
    private readonly AvatarSceneRig rig = new();
    private readonly ScriptedTouchSource touches = new();

    public AvatarPreviewTests()
    {
        Screen.width = 405;
        Screen.height = 720;
        Engine.Input.Source = touches;
        rig.Start();
    }

    public void Dispose()
    {
        Engine.Input.Reset();
        rig.Dispose();
    }

    private void Tap(Component widget) => WidgetTap.Tap(widget, () => rig.Bridge.Frames(1));

    private void OpenCategory(int index)
    {
        // Pages count from 1 and tabs from 0, so tab 0 is on page 0 / TabsPerPage + 1 = 1. At most
        // one of the two loops runs, and it taps the arrow until the page with the tab is showing.
        var menu = rig.Menu;
        while (menu.curPages > index / RoleMenuView.TabsPerPage + 1) Tap(menu.leftTagBtn!);
        while (menu.curPages < index / RoleMenuView.TabsPerPage + 1) Tap(menu.rightTagBtn!);
        Tap(menu.items[index].ClassifyBtn!);
        Assert.True(menu.RolePanels[index].activeInHierarchy);
    }

    private RoleStyleItem Style(int panel, Func<RoleIconData, bool> which) =>
        rig.Menu.RolePanels[panel].GetComponentInChildren<RoleStyleView>(true)!.items.First(i => which(i.rcData!));

    [Fact]
    public void Tapping_another_hair_style_gives_the_preview_that_hair_mesh()
    {
        var role = rig.Mgr.rController!;
        var hair = role.mat_Hair!.GetComponent<SkinnedMeshRenderer>()!;
        // Read before the tap, because the same renderer stays in use and only its mesh is
        // swapped.
        var worn = hair.sharedMesh;
        OpenCategory(0);
        var other = Style(0, r => r.id != rig.Menu.roleData.hId);
        Tap(other.StyleBtn!);
        Assert.Equal(other.rcData!.id, rig.Menu.roleData.hId);
        Assert.NotSame(worn, hair.sharedMesh);
        Assert.Equal(other.rcData.texName, hair.sharedMesh!.name);
        Assert.True(hair.Renderer.enabled && hair.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Dragging_an_eye_slider_moves_the_previews_eyes()
    {
        var role = rig.Mgr.rController!;
        OpenCategory(2);
        var grid = (RoleCustomStyleView)rig.Menu.RolePanels[2].GetComponentInChildren<RoleStyleView>(true)!;
        var chosen = (RoleCustomStyleItem)grid.curItem!;
        Tap(chosen.CustomBtn!);
        var eyes = rig.Menu.eyeAdjuestView!;
        Assert.True(eyes.gameObject.activeInHierarchy);
        var left = role.bone_Eye_L!.transform;
        var before = left.localPosition;

        var bar = eyes.sliders[1].gameObject.GetComponent<RectTransform>()!.screenRect;
        // The drag runs from the middle of the bar to 95% of its width at constant height. Each
        // touch event gets its own frame, so the press, both moves and the release are seen
        // separately. The check for more than 0.8 leaves room for the handle's exact placing.
        var from = new Vector2(bar.x + bar.width * 0.5f, bar.y + bar.height / 2);
        var to = new Vector2(bar.x + bar.width * 0.95f, from.Y);
        touches.Down(0, from);
        rig.Bridge.Frames(1);
        touches.Move(0, (from + to) / 2);
        rig.Bridge.Frames(1);
        touches.Move(0, to);
        rig.Bridge.Frames(1);
        touches.Up(0);
        rig.Bridge.Frames(1);

        Assert.True(eyes.sliders[1].value > 0.8f, $"the slider is at {eyes.sliders[1].value}");
        Assert.NotEqual(before, left.localPosition);
    }
}
