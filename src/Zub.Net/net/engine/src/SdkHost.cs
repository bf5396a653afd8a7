namespace ZubEngine.NetEngine.src;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.Sender;

/// <summary>
/// What the room API contributes to each engine start: the room, message, match and game-data modules on
/// the common connection, the frame sender's two modules on the relay connection, the frame room's route
/// id, and the hand-over of start results, network events and the engine's release to the facade.
/// </summary>
public sealed class SdkHost : EngineHost
{
    private volatile Modules? _modules;

    private sealed record Modules(RoomModule Room, Sender.Sender Sender, Matcher.Matcher Matcher, BattleGame.BattleGame BattleGame, FrameSender FrameSender);

    /// <summary>Makes the modules of this start and puts them on the core.</summary>
    public override void CreateModules()
    {
        var callbacks = Sdk.BstCallbacks;
        var m = new Modules(new RoomModule(callbacks), new Sender.Sender(callbacks), new Matcher.Matcher(callbacks),
            new BattleGame.BattleGame(callbacks), new FrameSender(callbacks));
        _modules = m;
        Core.Room = m.Room;
        Core.Sender = m.Sender;
        Core.Matcher = m.Matcher;
        Core.BattleGame = m.BattleGame;
        Core.FrameSender = m.FrameSender;
    }

    public override IReadOnlyList<BaseNetUtil> CommonModules
    {
        get
        {
            var m = _modules;
            return m == null ? [] : [m.Room, m.Sender, m.Matcher, m.BattleGame];
        }
    }

    public override IReadOnlyList<BaseNetUtil> RelayModules
    {
        get
        {
            var m = _modules;
            return m == null ? [] : [m.FrameSender.NetUtil1, m.FrameSender.NetUtil2];
        }
    }

    public override string RelayRouteId => _modules?.FrameSender.RoomInfo?.RouteId ?? "";

    public override void ModulesReady(Socket common, Socket relay) => Sdk.UpdateSdk(common, relay, _modules?.FrameSender);

    public override void InitResult(ResponseEvent result) => Sdk.Instance?.InitRsp(result);

    public override void OnNetwork(ResponseEvent ev) => Sdk.BstCallbacks.OnNetwork(ev);

    public override void ClearReceivers() => Sdk.ClearResponse();

    public override void Released() => Sdk.Uninit();
}
