/*
 * Forwards each read to the static state in GameInfo and GamePlayerInfo and stores nothing, so
 * values can change between two reads. Id and OpenId return the same text, which is empty until
 * GameInfo.OpenId has been set.
 */
namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src.Util;

/// <summary>Read-only view of the local player; <see cref="Id"/> is how the game recognises itself.</summary>
public static class Player
{
    public static string Id => GameInfo.OpenId;
    public static string OpenId => GameInfo.OpenId;
    public static string Name => GamePlayerInfo.playerInfo.Name;
    public static string TeamId => GamePlayerInfo.playerInfo.TeamId;
    public static ulong CustomPlayerStatus => GamePlayerInfo.playerInfo.CustomPlayerStatus;
    public static string CustomProfile => GamePlayerInfo.playerInfo.CustomProfile;
    public static NetworkState CommonNetworkState => GamePlayerInfo.playerInfo.CommonNetworkState;
    public static NetworkState RelayNetworkState => GamePlayerInfo.playerInfo.RelayNetworkState;
}
