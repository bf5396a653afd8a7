/*
 * Fans each event out by wrapping the matching RoomBroadcast call in a lambda and handing it to
 * the inherited HandleBst. No method here inspects or filters the event, so deciding whether a
 * push concerns a room is left to the receiving side. The global broadcast is held apart from that
 * path: it is only stored here for other engine code to read.
 */
namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Broadcast;

/// <summary>The process-wide set of room push routers; every push and network event reaches each bound room through it.</summary>
public sealed class InnerRoomBstHandler : CallbackHandler<RoomBroadcast>
{
    /// <summary>
    /// Static, so a bind through one handler instance replaces the value seen by all; null until
    /// the first bind.
    /// </summary>
    private static GlobalRoomBroadcast? _globalBroadcast;

    public void BindGlobalCallback(GlobalRoomBroadcast global) => _globalBroadcast = global;

    internal static GlobalRoomBroadcast? GlobalBroadcast => _globalBroadcast;

    public void OnJoinRoom(BroadcastEvent e) => HandleBst(r => r.OnJoinRoom(e));
    public void OnLeaveRoom(BroadcastEvent e) => HandleBst(r => r.OnLeaveRoom(e));
    public void OnDismissRoom(BroadcastEvent e) => HandleBst(r => r.OnDismissRoom(e));
    public void OnRemovePlayer(BroadcastEvent e) => HandleBst(r => r.OnRemovePlayer(e));
    public void OnChangePlayerNetworkState(BroadcastEvent e) => HandleBst(r => r.OnChangePlayerNetworkState(e));
    public void OnStartFrameSync(BroadcastEvent e) => HandleBst(r => r.OnStartFrameSync(e));
    public void OnStopFrameSync(BroadcastEvent e) => HandleBst(r => r.OnStopFrameSync(e));
    /// <summary>
    /// The room id travels beside the event and is passed on unchecked, null included.
    /// </summary>
    public void OnRecvFromClient(string? roomId, BroadcastEvent e) => HandleBst(r => r.OnRecvFromClient(roomId, e));
    public void OnRecvBattleGameBst(BroadcastEvent e) => HandleBst(r => r.OnRecvBattleGameBst(e));
    public void OnRecvFrame(BroadcastEvent e) => HandleBst(r => r.OnRecvFrame(e));
    public void OnRecvFromGameSvr(string? roomId, BroadcastEvent e) => HandleBst(r => r.OnRecvFromGameSvr(roomId, e));
    public void OnNetwork(ResponseEvent e) => HandleBst(r => r.OnNetwork(e));
}
