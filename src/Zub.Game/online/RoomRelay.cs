using System.Globalization;
using Google.Protobuf;
using Newtonsoft.Json;
using Zub.Engine;
using ZubEngine.NetEngine;

namespace Zub.Game;

/// <summary>
/// The room chat both ways: the game's packets sent to every member, and the pushes read on the main thread
/// and routed by type, only from the entered room and naming the sender the server stamped on them.
/// </summary>
public sealed class RoomRelay
{
    private readonly OnlineRoomClient client;

    internal RoomRelay(OnlineRoomClient client) => this.client = client;

    public void SendToRoom(string json, Action<int, string>? callBack)
    {
        var room = Global.Room;
        if (!client.isEnterRoom || room == null) return;
        var record = room.RoomInfo;
        var para = new SendToClientPara
        {
            PlayerId = Player.Id,
            RoomId = record.Id,
            RecvPlayerList = record.PlayerList.Select(p => p.Id).ToList(),
            Msg = json,
        };
        Logger.Log("SendRequest para = " + JsonConvert.SerializeObject(para));
        room.RoomChat(para, ev =>
        {
            Logger.Log("SendRequest eve = " + ev);
            string text = ev.Data is IMessage m ? JsonFormatter.Default.Format(m) : "";
            client.Post(() => callBack?.Invoke(ev.Code, text));
        });
    }

    internal void OnRecvFromClient(BroadcastEvent ev)
    {
        EngineLog.Debug(EngineLog.Level.Info, "OnRecvFromClient eve = " + ev);
        client.queues.Enqueue(new TaskRunner(ev, o => RecvFromGameSvrOnMainThread((BroadcastEvent)o!)));
    }

    /// <summary>
    /// Reads a room-chat push on the main thread and routes its packet by type. Only pushes of the entered room
    /// count, and a packet that names a player must name the sender the server stamped on it.
    /// </summary>
    public void RecvFromGameSvrOnMainThread(BroadcastEvent ev)
    {
        Logger.Log("RecvFromGameSvrOnMainThread11" + ev);
        if (ev.Data is not RecvFromClientBst bst) return;
        var room = Global.Room;
        if (room == null || !client.isEnterRoom || !string.Equals(bst.RoomId, room.RoomInfo.Id, StringComparison.Ordinal))
        {
            Logger.Log("RecvFromGameSvrOnMainThread: a packet of another room is dropped");
            return;
        }
        bool fromServer = bst.SendPlayerId.Length == 0;
        if (!fromServer && !room.HasPlayer(bst.SendPlayerId))
        {
            Logger.Log("RecvFromGameSvrOnMainThread: a packet from a player outside the room is dropped");
            return;
        }
        ServerPacket? packet;
        try
        {
            var chat = string.IsNullOrEmpty(bst.Msg) ? null : JsonConvert.DeserializeObject<RoomChatData>(bst.Msg);
            packet = string.IsNullOrEmpty(chat?.data) ? null : JsonConvert.DeserializeObject<ServerPacket>(chat.data);
            if (packet != null && !fromServer && !NamesSender(packet, bst.SendPlayerId))
            {
                Logger.Log("RecvFromGameSvrOnMainThread: a packet naming another player than its sender is dropped");
                return;
            }
        }
        catch (JsonException e)
        {
            EngineLog.Debug(EngineLog.Level.Warning, "RecvFromGameSvrOnMainThread: the packet does not read: " + e.Message);
            return;
        }
        if (packet == null) return;
        Logger.Log("RecvFromGameSvrOnMainThread serRep.msgType:" + packet.msgType.ToString(CultureInfo.InvariantCulture));
        Logger.Log("RecvFromGameSvrOnMainThread serRep.rmsg:" + packet.rmsg);
        Logger.Log("RecvFromGameSvrOnMainThread serRep.content:" + packet.content);
        GameServer.Instance.Dispatch(packet);
    }

    private static bool NamesSender(ServerPacket packet, string sender)
    {
        if (packet.retcode != 0 || string.IsNullOrEmpty(packet.content)) return true;
        string? named = packet.msgType switch
        {
            2 or 4 => JsonConvert.DeserializeObject<ChatContentData>(packet.content)?.playerId,
            7 => JsonConvert.DeserializeObject<SendStatusBackCall>(packet.content)?.playerId,
            _ => null,
        };
        return named == null || string.Equals(named, sender, StringComparison.Ordinal);
    }

}
