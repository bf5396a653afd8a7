namespace ZubEngine.NetEngine.src.SDK;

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
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The push callbacks of a room; each runs on the thread that delivered the push.</summary>
public class RoomBroadcastHandler
{
    public Action<BroadcastEvent>? OnJoinRoom { get; set; }
    public Action<BroadcastEvent>? OnLeaveRoom { get; set; }
    public Action<BroadcastEvent>? OnDismissRoom { get; set; }
    public Action<BroadcastEvent>? OnChangeRoom { get; set; }
    public Action<BroadcastEvent>? OnRemovePlayer { get; set; }
    public Action<BroadcastEvent>? OnRecvFromClient { get; set; }
    public Action<BroadcastEvent>? OnRecvFromGameSvr { get; set; }
    public Action<BroadcastEvent>? OnChangePlayerNetworkState { get; set; }
    public Action<BroadcastEvent>? OnChangeCustomPlayerStatus { get; set; }
    public Action<BroadcastEvent>? OnChangeRoomPlayerProfile { get; set; }
    public Action<BroadcastEvent>? OnStartFrameSync { get; set; }
    public Action<BroadcastEvent>? OnStopFrameSync { get; set; }
    public Action<BroadcastEvent>? OnRecvFrame { get; set; }

    /// <summary>The gap fill failed six times in a row; <c>Data</c> is the failed <see cref="ResponseEvent"/>.</summary>
    public Action<BroadcastEvent>? OnAutoRequestFrameError { get; set; }

    public Action<BroadcastEvent>? OnBattleGameBst { get; set; }

    public static Action<BroadcastEvent>? OnMatch { get; set; }
    public static Action<BroadcastEvent>? OnCancelMatch { get; set; }
}
