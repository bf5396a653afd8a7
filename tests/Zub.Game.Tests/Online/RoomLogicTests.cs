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

    private readonly BridgeRig rig = new();
    private readonly GameController gc;
    private readonly ClientMgr client;

    public RoomLogicTests()
    {
        MessageHelper.Cleanup();
        gc = new GameObject("GameController").AddComponent<GameController>();
        gc.gameInfo = new GameInfo { DIYMapId = "host-map" };
        gc.spawns = [new GameObject("spawn1"), new GameObject("spawn2")];
        client = new GameObject("ClientMgr").AddComponent<ClientMgr>();
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        rig.Dispose();
    }

    private static RoomAttr Spawn(int index) => new() { type = 2, data = Newtonsoft.Json.JsonConvert.SerializeObject(new IndexData { index = index }) };

    [Fact]
    public void A_spawn_index_outside_the_map_is_ignored_and_the_first_good_one_is_kept()
    {
        client.UpdateRoomLogic([Spawn(5), Spawn(-1)], true);
        Assert.Equal(0, gc.playerSpawnId);
        client.UpdateRoomLogic([Spawn(2)], true);
        client.UpdateRoomLogic([Spawn(1)], false);
        Assert.Equal(2, gc.playerSpawnId);
    }

    [Fact]
    public void After_a_portal_visit_the_current_map_is_the_host_map_again()
    {
        Seams.Register<IPortalTarget>(new Portal("portal-map"));
        gc.gameMode = GameController.GameMode.Portal;
        Assert.Equal("portal-map", ClientMgr.CurrentMapId());
        gc.gameMode = GameController.GameMode.Play;
        Assert.Equal("host-map", ClientMgr.CurrentMapId());
    }
}
