/*
 * Pins the lookup tables that turn item ids into picker buttons and buttons back into ids. The
 * theories call static GameConsts methods and need no scene: an id that was renumbered or shares a
 * button resolves to that button's index, and an id without a button gives -1. The last test fixes
 * the order of the two sound panels and the picker sizes, so it must change along with those
 * lists.
 */
using Xunit;

namespace Zub.Game.Tests.Library;

public sealed class ConfigTableTests
{
    [Theory]
    [InlineData(1016, 19)] // teleport point shares the teleport button
    [InlineData(1015, 19)]
    [InlineData(3, 23)]    // old id 3 is 15 now
    [InlineData(6, 26)]
    [InlineData(1001, 0)]
    [InlineData(26, 35)]
    [InlineData(1017, -1)]
    [InlineData(500, -1)]
    public void Edit_picker_index_remaps_old_and_shared_ids(int mod, int expected) =>
        Assert.Equal(expected, GameConsts.GetEditResItemIndex(mod));

    [Theory]
    [InlineData(2, 3)]
    [InlineData(1010, 0)]
    [InlineData(26, 16)]
    [InlineData(1016, -1)]
    public void Resource_picker_index_remaps_old_ids(int mod, int expected) =>
        Assert.Equal(expected, GameConsts.GetSpecialResItemIndex(mod));

    /// <summary>
    /// A button without an entry gets the same ids as button 0: skybox 2, ground 0, material 0. The
    /// lists differ in length, so button 10 already falls back for the skybox while it still gives
    /// ground 16 and material 20.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0, 0)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(9, 10, 15, 8)]   // last skybox button; ground and material buttons
    [InlineData(10, 2, 16, 20)]  // past the skybox list
    [InlineData(19, 2, 18, 13)]
    [InlineData(20, 2, 0, 14)]   // past the ground list
    [InlineData(24, 2, 0, 0)]    // past the material list
    [InlineData(-1, 2, 0, 0)]
    public void Button_index_to_id_falls_back_outside_the_lists(int button, int sky, int ground, int material)
    {
        Assert.Equal(sky, GameConsts.GetSkyboxId(button));
        Assert.Equal(ground, GameConsts.GetGroundId(button));
        Assert.Equal(material, GameConsts.GetMaterialId(button));
    }

    /// <summary>
    /// This direction has no default id to fall back on. Skybox button 9 gives id 10 and id 10
    /// leads back to 9, but skybox ids 0 and 14 highlight nothing and give -1.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(10, 9, 16)]
    [InlineData(14, -1, 4)]
    [InlineData(0, -1, 0)]
    [InlineData(7, 6, -1)]
    public void Id_to_highlighted_button(int id, int skyButton, int groundButton)
    {
        Assert.Equal(skyButton, GameConsts.GetSkyboxHighlightId(id));
        Assert.Equal(groundButton, GameConsts.GetGroundHighlightId(id));
    }

    [Fact]
    public void Panels_list_music_and_ambience_in_their_order()
    {
        Assert.Equal(new[] { 0, 1007, 1008, 1009, 1010, 1001, 1003, 1004, 1005, 1006 }, GameConfig.bgmPanelList.Keys);
        Assert.Equal(new[] { 0, 2001, 2002, 2003, 2004, 2005 }, GameConfig.ambientPanelDict.Keys);
        Assert.Equal("Play_White_noise_city", GameConfig.ambientEventDict[2003]);
        Assert.Equal(24, GameConfig.groundSpriteDict[20]);
        Assert.Equal(36, GameConsts.uiPrimitives.Count);
        Assert.Equal(17, GameConsts.resItemIds.Count);
    }
}
