/*
 * Drives the network engine through static state: the room lives in Global.Room, and the calls
 * that need it read it from there. InitSDK checks the settings and passes an identity and a config
 * to Listener; when the result has code 0, its callback creates the room, registers it and
 * attaches the push handlers. MatchRoom comes after that, and a successful match starts frame sync
 * by itself. Until a room is stored, the room calls send nothing.
 */
using System.Globalization;
using Zub.Engine;
using ZubEngine.NetEngine;

namespace Zub.Game;

/// <summary>
/// A developer's way into the network engine without the game's room client: start it with a test
/// identity, match a room, start and stop frame sync, leave and dismiss, and log every push. Its
/// callbacks run on the engine's threads and only log, except the start result, which also makes,
/// stores and binds the room object there.
/// </summary>
public sealed class RoomManager
{
    private static RoomManager? m_Instance;
    private static readonly object InstanceLock = new();

    public static RoomManager Instance
    {
        get
        {
            // The lock keeps two threads asking at once from each making a manager.
            lock (InstanceLock) return m_Instance ??= new RoomManager();
        }
    }

    /// <summary>The test identity; set before <see cref="InitSDK"/>.</summary>
    public HarnessSettings Settings { get; set; } = new();

    private static void Log(string text) => EngineLog.Debug(EngineLog.Level.Info, text);

    public void InitSDK()
    {
        // Validation stops at the first problem, and only its description is logged, not the
        // settings' values.
        if (!Settings.IsValid(out var problem))
        {
            Log("初始化失败: " + problem);
            return;
        }
        // OpenId is drawn anew on each call, from 1 to 9999 since the upper bound is exclusive, so
        // two runs can draw the same one.
        var identity = new GameInfoPara
        {
            GameId = Settings.GameId,
            SecretKey = Settings.SecretKey,
            OpenId = Random.Shared.Next(1, 10000).ToString(CultureInfo.InvariantCulture),
        };
        var config = new ConfigPara
        {
            Url = Settings.ServerAddress,
            ReconnectMaxTimes = 5,
            ReconnectInterval = 1000,
            ResendInterval = 1000,
            ResendTimeout = 10000,
            Port = Settings.Port,
        };
        Listener.Init(identity, config, e =>
        {
            if (e.Code != 0)
            {
                Log("初始化失败");
                return;
            }
            Log("初始化成功");
            var room = new ZubEngine.NetEngine.Room();
            // Must be stored before InitBroadcast, which takes the room from Global.Room and
            // returns without handlers when it is null.
            Global.Room = room;
            Listener.Add(room);
            InitBroadcast();
        });
    }

    public void InitBroadcast()
    {
        Log("InitBroadcast");
        var room = Global.Room;
        if (room == null) return;
        room.OnJoinRoom = e => Log("新玩家加入" + (e.Data as JoinRoomBst)?.JoinPlayerId);
        room.OnLeaveRoom = e => Log("玩家退出" + (e.Data as LeaveRoomBst)?.LeavePlayerId);
        room.OnDismissRoom = _ => Log("房间被解散");
        room.OnUpdate = (_, _) => { };
        room.OnRecvFromClient = _ => Log("OnRecvFromClient");
        room.OnStartFrameSync = _ => Log("收到开始帧同步！");
        room.OnStopFrameSync = _ => Log("收到停止帧同步！");
        room.OnRecvFrame = _ => { };
        // OnMatch is static, unlike the handlers above, so this assignment is not tied to the room
        // just made.
        ZubEngine.NetEngine.Room.OnMatch = e => Log((e.Data as MatchBst)?.ErrCode is int code && code != 0 ? "onMatch匹配失败\r\n" : "onMatch匹配成功\r\n");
    }

    public void MatchRoom()
    {
        Log("开始匹配房间");
        var room = Global.Room;
        if (room == null) return;
        var para = new MatchRoomPara
        {
            MaxPlayers = 10,
            RoomType = "1",
            PlayerInfo = new PlayerInfoPara { Name = "zub程序员" + Random.Shared.Next(1, 100).ToString(CultureInfo.InvariantCulture), CustomPlayerStatus = 1, CustomProfile = "" },
        };
        room.MatchRoom(para, e =>
        {
            if (e.Code != 0)
            {
                Log("room匹配失败");
                return;
            }
            Log("room匹配成功...");
            // Reads Global.Room again instead of using the local room, so sync starts on whichever
            // room is stored by then.
            StartFramStep();
        });
    }

    public void StartFramStep() => Global.Room?.StartFrameSync(e => { if (e.Code == 0) Log("开启帧同步成功!"); });

    public void StopFramStep() => Global.Room?.StopFrameSync(e => { if (e.Code == 0) Log("结束帧同步成功!"); });

    public void LeaveRoom() =>
        Global.Room?.LeaveRoom(new LeaveRoomPara { RoomId = "", PlayerId = Player.Id }, e => Log(e.Code != 0 ? "离开失败" : "离开房间"));

    /// <summary>
    /// The code is logged for every result, so a failed dismissal shows as its bare number, without
    /// the success line.
    /// </summary>
    public void DismisRoom() => Global.Room?.DismissRoom(e =>
    {
        Log(e.Code.ToString(CultureInfo.InvariantCulture));
        if (e.Code == 0) Log("解散成功");
    });
}
