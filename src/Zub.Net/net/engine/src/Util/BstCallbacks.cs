namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;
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
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The engine's one push callback registry; every module delivers into its room receiver set.</summary>
public sealed class BstCallbacks
{
    public InnerRoomBstHandler Room { get; } = new();

    public void ClearCallbacks() => Room.ClearCallbacks();

    /// <summary>Hands a connection event to every bound room's <c>OnUpdate</c>.</summary>
    public void OnNetwork(ResponseEvent e) => Room.OnNetwork(e);
}
