namespace ZubEngine.NetEngine.src.SDK;

using ZubEngine.NetEngine;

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
