using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The handlers of relayed room messages, one per message type. The room client decodes each pushed
/// packet and hands it over here on the main thread; without a room nothing ever arrives.
/// </summary>
public sealed class GameServer
{
    /// <summary>The current world's handlers: a new world starts with none.</summary>
    public static GameServer Instance => World.Current.Services.Get<GameServer>();

    private readonly Dictionary<int, Action<ServerPacket>> handlers = new();

    /// <summary>Registers the one handler of a message type; a second one for the same type is refused.</summary>
    public void AddGameResq(int msgType, Action<ServerPacket> handler)
    {
        if (handlers.ContainsKey(msgType))
        {
            Logger.LogError("添加相同回调");
            return;
        }
        handlers[msgType] = handler;
    }

    public void RemoveGameResq(int msgType) => handlers.Remove(msgType);

    /// <summary>The handler of a message type, or null.</summary>
    public Action<ServerPacket>? GetGameResq(int msgType) => handlers.GetValueOrDefault(msgType);

    /// <summary>Hands a decoded packet to its handler (main thread); a failing handler is logged.</summary>
    public void Dispatch(ServerPacket packet)
    {
        if (!handlers.TryGetValue(packet.msgType, out var h)) return;
        try { h(packet); }
        catch (Exception e) { EngineLog.Exception("room message " + packet.msgType, e); }
    }

    /// <summary>Forgets every handler (a new map scene).</summary>
    public static void Reset() => World.Current.Services.Remove<GameServer>();
}
