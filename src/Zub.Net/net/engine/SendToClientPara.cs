namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Matcher;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

public sealed class SendToClientPara
{
    /// <summary>Not read: the message goes to the room object's own room.</summary>
    public string RoomId { get; set; } = "";
    /// <summary>The sender id written into the request.</summary>
    public string PlayerId { get; set; } = "";
    public List<string> RecvPlayerList { get; set; } = new();
    public string Msg { get; set; } = "";
    public RecvType RecvType { get; set; }
}
