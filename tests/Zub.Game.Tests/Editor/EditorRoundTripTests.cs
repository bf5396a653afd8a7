/*
 * Runs an EditScene and looks at two hand-overs made through Seams: the list of portal map ids
 * that a save reads from IMapsInUseSeam, and the star count that a recording ILogicHud sees
 * switched off. Hud is registered before play mode starts, and each mode switch is followed by a
 * scene step before anything is read. Dispose resets the engine input after each test.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Editor;

/// <summary>What the editor hands a save about its portals, and what a test play must not leave behind.</summary>
public sealed class EditorRoundTripTests : IDisposable
{
    private readonly EditScene scene = new();

    public void Dispose() => Engine.Input.Reset();

    private void Portal(string? mapId, bool active = true)
    {
        var go = new GameObject("portal", scene.Map.Stage.GetPrefabNode());
        go.AddComponent<PortalPrimitiveBehaviour>().portalData = mapId == null ? null : new PortalMapData { DIYMapId = mapId };
        go.SetActive(active);
    }

    [Fact]
    public void A_save_lists_each_active_portal_that_names_a_map_duplicates_kept()
    {
        Portal("m-7");
        Portal("m-7");
        Portal("m-9");
        Portal("m-off", active: false);
        Portal("");
        Portal(null);
        // Six portals go in and three ids come out: the inactive one, the empty id and the null
        // portalData are left out, while m-7 stays twice.
        var inUse = Seams.Peek<IMapsInUseSeam>();
        Assert.NotNull(inUse);
        Assert.Equal(["m-7", "m-7", "m-9"], inUse.MapsInUse());
    }

    private sealed class Hud : ILogicHud
    {
        public bool CollectShown;
        public void SetCollectActive(bool on) => CollectShown = on;
        public void SetCollectText(string text) { }
        public void SetFullBtnActive(bool on) { }
        public void SwitchMagneticBoardMode(bool onBoard) { }
    }

    [Fact]
    public void Back_from_test_play_the_star_count_is_gone()
    {
        var hud = new Hud();
        Seams.Register<ILogicHud>(hud);
        scene.Gc.ToPlayMode();
        scene.Step();
        hud.CollectShown = true; // a map with stars shows the count while playing
        scene.Gc.ToEditMode(GameController.GameMode.Edit);
        scene.Step();
        // The flag was set by hand, so only a SetCollectActive(false) call made during the way
        // back to Edit can have cleared it.
        Assert.False(hud.CollectShown);
    }
}
