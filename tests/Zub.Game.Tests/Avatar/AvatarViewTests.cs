/*
 * Checks the editor's row, grid and slider components without the full scene. Each test hangs the
 * component on a bare canvas object, hands Init its rows and a callback, and then compares the
 * callbacks received with the visible state. The world fixture supplies fresh objects and the
 * loaded avatar tables.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Avatar;

/// <summary>The editor's colour rows, style grids and slider panels on their own.</summary>
public sealed class AvatarViewTests : IDisposable
{
    private readonly AvatarWorld world = new();
    private readonly Transform parent = new GameObject("Canvas").transform;

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_colour_text_selects_every_row_with_it_and_an_unknown_one_none()
    {
        var view = new GameObject("Colors", parent).AddComponent<RoleColorView>();
        var chosen = new List<string>();
        view.Init(new[] { new RoleColorData { id = 1, hexColor = "#111111" }, new RoleColorData { id = 2, hexColor = "#222222" }, new RoleColorData { id = 3, hexColor = "#222222" } },
            c => chosen.Add(c.id + c.hexColor));
        // Two rows share this colour, so the callback fires for both in row order, and the last
        // match, id 3, ends up as the current item.
        view.SetSelect("#222222");
        Assert.Equal(["2#222222", "3#222222"], chosen);
        Assert.Same(view.items[2], view.curItem);
        Assert.Equal([false, true, true], view.items.Select(i => i.colorSelectGo!.activeSelf));
        view.OnSelectClick(view.items[2]); // the selected one again: nothing
        // An unknown colour clears the marks without calling back, so the count stays at 2.
        view.SetSelect("#999999");
        Assert.Equal(2, chosen.Count);
        Assert.All(view.items, i => Assert.False(i.colorSelectGo!.activeSelf));
        // A text that is no colour paints nothing rather than a colour nobody chose.
        var odd = new GameObject("Odd", parent).AddComponent<RoleColorView>();
        odd.Init(new[] { new RoleColorData { hexColor = "red" } }, _ => { });
        Assert.Equal(0f, odd.items[0].colorImg!.color.a);
    }

    [Fact]
    public void A_style_grid_calls_back_once_per_change_and_offers_adjusting_only_for_placeable_styles()
    {
        var grid = new GameObject("Styles", parent).AddComponent<RoleCustomStyleView>();
        var adjust = new GameObject("Adjust", parent);
        adjust.SetActive(false);
        // The grid's own object serves as the style panel, so opening the adjust panel hides the
        // grid itself.
        grid.StyleView = grid.gameObject;
        grid.AdjuestView = adjust;
        var chosen = new List<int>();
        grid.Init(new[] { new RoleIconData { id = 0, texName = "" }, new RoleIconData { id = 5, texName = "eye_05" } }, r => chosen.Add(r.id));
        grid.SetSelect(5);
        // Style 5 is already selected, so this click adds no second callback.
        grid.OnSelectClick(grid.items[1]);
        Assert.Equal([5], chosen);
        var placeable = (RoleCustomStyleItem)grid.items[1];
        Assert.True(placeable.CustomBtn!.gameObject.activeSelf);
        // The row with the empty texture name can be chosen, but it shows no adjust button, and
        // the button of the style left behind is hidden again.
        grid.OnSelectClick(grid.items[0]);
        Assert.Equal([5, 0], chosen);
        Assert.False(((RoleCustomStyleItem)grid.items[0]).CustomBtn!.gameObject.activeSelf);
        Assert.False(placeable.CustomBtn.gameObject.activeSelf);
        // No row has id 42: the marks go and the callback stays silent.
        grid.SetSelect(42);
        Assert.Equal(2, chosen.Count);
        Assert.All(grid.items, i => Assert.False(i.colorSelectGo!.activeSelf));
        placeable.customClick!();
        Assert.True(adjust.activeSelf);
        Assert.False(grid.gameObject.activeSelf);
    }

    [Fact]
    public void Hat_colours_shown_twice_move_the_sliders_once_and_reset_brings_the_default_colour_back()
    {
        var hat = new GameObject("Hat", parent).AddComponent<RoleHatAdjustView>();
        hat.AdjustParent = new UINode("Sliders").Build(hat.transform).GetComponent<RectTransform>();
        var colors = new GameObject("HatColors", hat.transform).AddComponent<RoleColorView>();
        // Starts hidden so that the first ShowColorView(true) is a real change. The second call
        // finds the row already shown and must not subtract ColorRowRoom again, or hiding it would
        // not bring the sliders back to their start.
        colors.gameObject.SetActive(false);
        hat.ColorView = colors.gameObject;
        string? picked = null;
        colors.Init(AvatarWorld.Table.hatColors, c => picked = c.hexColor);
        float start = hat.AdjustParent!.anchoredPosition.Y;
        hat.ShowColorView(true);
        hat.ShowColorView(true);
        Assert.Equal(start - RoleHatAdjustView.ColorRowRoom, hat.AdjustParent.anchoredPosition.Y);
        hat.ShowColorView(false);
        Assert.Equal(start, hat.AdjustParent.anchoredPosition.Y);

        var value = new ObjectValue<float>(0.25f);
        var seen = new List<float>();
        // Bound before Init, so a value written while the sliders are being set up would land in
        // the list.
        value.Bind(seen.Add);
        hat.Init(["大小"], [value]);
        Assert.Empty(seen); // placing the slider at its own value reports nothing new
        hat.SetDefalutValue([0.75f]);
        // Reset moves the value from 0.25 to 0.75, which is reported once, and also picks the
        // default record's hat colour through the colour row's callback.
        hat.OnResetClick();
        Assert.Equal([0.75f], seen);
        Assert.Equal(RoleDataVerify.DefRoleData.hatCr, picked);
    }
}
