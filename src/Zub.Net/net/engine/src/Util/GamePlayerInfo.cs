namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;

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
