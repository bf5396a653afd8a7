using System.Globalization;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

// The answers of relayed packets, on the main thread: prop logic, room attributes, statuses and chat.
public sealed partial class ClientMgr
{
    public const string InitLogicFailedToast = "请求初始逻辑失败：";
    public const string TrapText = "失败返回出生点";
    public const string CollectDoneText = "完成收集任务";

    /// <summary>Asks the room for the logic state of the current map.</summary>
    public void SendInitLogic()
    {
        Logger.Log("ClientMgr SendInitLogic");
        if (!Room.InRoom) return;
        var req = new InitLogicReq { fromPlayerId = PlayerId, mapId = CurrentMapId(), roomId = ZubEngine.NetEngine.Global.Room?.RoomInfo.Id ?? "" };
        SendRequest(req, (code, data) =>
        {
            Logger.LogError("ClientMgr SendInitLogic Code = " + code + " Data = " + data);
            if (code == 0) return;
            Logger.LogError("ClientMgr SendInitLogic Error Code = " + code + " Data = " + data);
            if (PropNodeManager.Inst.logicPropCount > 0) ShowToast(InitLogicFailedToast + code);
        });
    }

    /// <summary>The answer of message type 1: nothing to do.</summary>
    public void OnPlayerInfoRsp(ServerPacket packet) { }

    private RoomLogicRelay? logic;
    internal RoomLogicRelay Logic => logic ??= new RoomLogicRelay(this);

    public void InitPropLogic(List<UpdateLogicItem>? items) => Logic.InitPropLogic(items);
    public void UpdateRoomLogic(List<RoomAttr>? roomAttrs, bool isInit) => Logic.UpdateRoomLogic(roomAttrs, isInit);
    private static T? Read<T>(string? json) where T : class => RoomLogicRelay.Read<T>(json);


    /// <summary>The local player of the running play mode (guest, portal or test play), or null.</summary>
    public static IPlayModePlayer? LocalPlayer()
    {
        var gc = GameController.inst;
        return (gc?.CurrentMode as PlayModeController)?.player ?? gc?.PlayMode?.player;
    }


    /// <summary>A relayed player status (message type 7): banners, the hop onto a board, typing and a looping emote's end.</summary>
    public void OnResStatus(ServerPacket packet)
    {
        if (packet.retcode != 0) return;
        if (Read<SendStatusBackCall>(packet.content) is not { } back || Read<SendStatusInfo>(back.info) is not { } info) return;
        switch (info.type)
        {
            case Game.SendStatus.TouchTrap:
            case Game.SendStatus.CollectStarDone:
                if (PlayerInfoManager.GetZubPlayerInfoById(back.playerId) is { } p)
                    ShowBanner(p.nick, info.type == Game.SendStatus.TouchTrap ? TrapText : CollectDoneText);
                break;
            case Game.SendStatus.JumpOnBoard:
                PlayerJumpOnBoard(back);
                break;
            case Game.SendStatus.TypeStatus:
                if (Read<TypeStatusInfo>(info.infoJson) is { } typing)
                    MessageHelper.Broadcast(MessageName.TypeData, new TypeStatusData { isStart = typing.isStart == 0, playerId = back.playerId });
                break;
            case Game.SendStatus.StopLoopMove:
                MessageHelper.Broadcast(MessageName.StopLoopData, new StopLoopData { playerId = back.playerId });
                break;
        }
    }

    /// <summary>Another player's hop onto its board: that player's avatar hops; the local player's own echo does nothing.</summary>
    public void PlayerJumpOnBoard(SendStatusBackCall data)
    {
        if (data.playerId == PlayerId) return;
        Room.GetRemotePlayer(data.playerId)?.GetComponent<OtherPlayerCtr>()?.JumpOnBoard();
    }

    /// <summary>A banner line: who, and what happened.</summary>
    public static void ShowBanner(string nick, string text) => RoomChatPanel.ShowLine(nick, text, RoomChatPanel.TextType);

    /// <summary>Sends a text chat to the room (the keyboard's and the speech panel's text); an empty text is not sent.</summary>
    public void SendChat(string? text, Action<int, string>? callBack = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        SendRequest(new TextChatData { msgType = 2, fromPlayerId = PlayerId, content = text }, callBack);
    }

    /// <summary>Sends an emote; its variants (when above 0) let the room choose one for every player.</summary>
    public void SendEmote(int emoteId, int variants, Action<int, string>? callBack = null)
    {
        SendRequest(new TextChatData
        {
            msgType = 4,
            fromPlayerId = PlayerId,
            content = emoteId.ToString(CultureInfo.InvariantCulture),
            extra = variants > 0 ? variants.ToString(CultureInfo.InvariantCulture) : null,
        }, callBack);
    }

    /// <summary>An answer callback that logs under the caller's own line, a refusal as an error.</summary>
    public static Action<int, string> LogReply(string line) => (code, data) =>
    {
        Logger.Log(line + " Code" + code.ToString(CultureInfo.InvariantCulture));
        if (code != 0) Logger.LogError(line + " 失败  Code = " + code.ToString(CultureInfo.InvariantCulture) + " Data = " + data);
    };

    private readonly List<Coroutine> showFrameTimers = new();

    /// <summary>Tells the host that the scene is shown <paramref name="seconds"/> from now, unless the first prop answer does it first.</summary>
    public void ScheduleShowFrame(float seconds)
    {
        showFrameTimers.RemoveAll(c => c.IsDone);
        showFrameTimers.Add(Invoke(CallShowFrame, seconds));
    }

    internal void CancelShowFrameTimers()
    {
        Logger.Log("ClientMgr StopEnterTimer");
        foreach (var timer in showFrameTimers) StopCoroutine(timer);
        showFrameTimers.Clear();
    }

    /// <summary>
    /// In a room, chat and emote packets reach the banner and the avatars even in a scene whose play panel
    /// did not take them (the play panel binds its own chat and invite buttons).
    /// </summary>
    public void HookPlayPanel()
    {
        var server = GameServer.Instance;
        if (server.GetGameResq(2) == null) server.AddGameResq(2, RoomChatPanel.ReceiveChatMsg);
        if (server.GetGameResq(4) == null) server.AddGameResq(4, RoomChatPanel.ReceiveChatMsg);
    }
}
