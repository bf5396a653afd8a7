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

/// <summary>The local player's current record; replaced as a whole, never changed in place once installed.</summary>
public static class GamePlayerInfo
{
    private static volatile PlayerInfo _playerInfo = new();

    public static PlayerInfo playerInfo
    {
        get => _playerInfo;
        set => _playerInfo = value ?? new PlayerInfo();
    }

    public static PlayerInfo GetInfo() => _playerInfo;

    public static void SetInfo(PlayerInfo info) => playerInfo = info;

    public static void SetInfo(string id)
    {
        var copy = new PlayerInfo(_playerInfo) { Id = id ?? "" };
        _playerInfo = copy;
    }
}
