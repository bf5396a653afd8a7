using System.Globalization;
using Zub.Engine;
using ZubEngine.NetEngine;

namespace Zub.Game;

/// <summary>What the older room road takes from the live one: the room type texts, the player's parameters, the entry and the forced exit.</summary>
internal static class LegacyRoomHooks
{
    private static readonly Random Names = new();

    /// <summary>The map id and the online version.</summary>
    public static string PublicRoomType()
    {
        var gc = GameController.inst;
        return (gc?.gameInfo.DIYMapId ?? "") + "|" + (gc?.onLineDataInfo?.onlineVersion ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"2|" + the activity id + "|" + the online version.</summary>
    public static string ActivityRoomType()
    {
        var online = GameController.inst?.onLineDataInfo;
        return "2|" + (online?.actId ?? "") + "|" + (online?.onlineVersion ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public static PlayerInfoPara PlayerPara()
    {
        var gc = GameController.inst;
        var me = gc?.orbixImage ?? new SyncPlayerInfo();
        var profile = new SyncPlayerInfo { uid = gc?.gameInfo.myUid ?? "", gender = me.gender, nick = me.nick, headUrl = me.headUrl, imageId = me.imageId, initialized = me.initialized };
        int n;
        lock (Names) n = Names.Next(1, 100);
        return new PlayerInfoPara { Name = "zub_" + n.ToString(CultureInfo.InvariantCulture), CustomPlayerStatus = 1, CustomProfile = FlatJson.ToJson(profile) };
    }

    /// <summary>The room is entered: the players' avatar records are asked for, as the live road does after its entry.</summary>
    public static void Entered(ClientMgr client, ZubEngine.NetEngine.Room room)
    {
        Logger.Log("ClientMgr OnEnterRoom roomCode:" + room.RoomInfo.Id);
        client.RequestPlayerInfo();
    }

    public static void ReloadOtherPlayers(ClientMgr client) => client.RequestPlayerInfo();

    /// <summary>The dialog whose only button quits.</summary>
    public static void ForceExit(ClientMgr client, string mode, string? tips)
    {
        Logger.Log("ClientMgr ShowForceExitPopu: " + mode);
        if (UIPanelManager.Instance == null) return;
        if (tips != null) ForceExitPanel.ShowTips(tips);
        else ForceExitPanel.Show(PanelModel.Canvas);
    }
}
