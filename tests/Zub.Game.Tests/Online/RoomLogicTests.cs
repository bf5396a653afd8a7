/*
 * Checks how ClientMgr turns a room's attributes into a spawn point and which map id it treats as
 * current, on plain game objects. The constructor builds the controller and the client, and each
 * test then feeds attributes or changes the game mode and reads the result. Message listeners and
 * singletons are static, so they are cleared around every test case.
 */
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Host;

namespace Zub.Game.Tests.Online;

/// <summary>Room attributes and the map the relayed logic belongs to, without a network.</summary>
public sealed class RoomLogicTests : IDisposable
{
    private sealed class Portal(string id) : IPortalTarget
    {
        public string PortalMapId => id;
    }

    /// <summary>
    /// As a field initializer this runs before the constructor body, so the rig exists before the
    /// first game object is made.
    /// </summary>
    private readonly BridgeRig rig = new();
    private readonly GameController gc;
    private readonly ClientMgr client;

    public RoomLogicTests()
    {
        MessageHelper.Cleanup();
        gc = new GameObject("GameController").AddComponent<GameController>();
        gc.gameInfo = new GameInfo { DIYMapId = "host-map" };
        // Two points keep the wrap-around short; spawn numbers count from 1, so number 2 is the
        // element at index 1.
        gc.spawns = [new GameObject("spawn1"), new GameObject("spawn2")];
        client = new GameObject("ClientMgr").AddComponent<ClientMgr>();
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        rig.Dispose();
    }

    /// <summary>
    /// Wraps an index in a room attribute of type 2, with the index as JSON in its data.
    /// </summary>
    private static RoomAttr Spawn(int index) => new() { type = 2, data = Newtonsoft.Json.JsonConvert.SerializeObject(new IndexData { index = index }) };

    /// <summary>
    /// Past the last point the index wraps as (index - 1) mod 2 + 1: 3 gives 1 and 8 gives 2. For
    /// 0, -1, 1 the first two are passed over and 1 is taken; for 2, 1 the 2 stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 1 }, 2, "the first index is kept for the scene")]
    [InlineData(new[] { 0, -1, 1 }, 1, "an index below 1 names no point and waits for one that does")]
    [InlineData(new[] { 3 }, 1, "an index past the map's points goes round them from the first")]
    [InlineData(new[] { 8 }, 2, "the eighth player of a room on a two-point map")]
    public void The_spawn_index_is_taken_once_and_always_names_a_point_of_the_map(int[] indices, int expected, string what)
    {
        client.UpdateRoomLogic([Spawn(indices[0])], true);
        foreach (int i in indices.Skip(1)) client.UpdateRoomLogic([Spawn(i)], false);
        Assert.True(expected == gc.playerSpawnId, $"{what}: {gc.playerSpawnId}");
        Assert.Same(gc.spawns[expected - 1], GameUtils.GetSpawnPoint());
    }

    [Fact]
    public void After_a_portal_visit_the_current_map_is_the_host_map_again()
    {
        Seams.Register<IPortalTarget>(new Portal("portal-map"));
        gc.gameMode = GameController.GameMode.Portal;
        Assert.Equal("portal-map", ClientMgr.CurrentMapId());
        // The portal stays registered, so the mode alone decides the answer.
        gc.gameMode = GameController.GameMode.Play;
        Assert.Equal("host-map", ClientMgr.CurrentMapId());
    }
}
