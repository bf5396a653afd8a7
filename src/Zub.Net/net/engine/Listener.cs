namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The engine's front door: start it, bind rooms to the push fan-out, and recognise the local player.</summary>
public static class Listener
{
    /// <summary>
    /// Starts the engine with the identity and settings when it is stopped; <paramref name="callback"/> then
    /// receives exactly one start result. While a start runs the newest callback replaces the earlier one;
    /// while the engine runs the callback hears at once that it is started, and the identity and settings
    /// stay those of the running engine (stop it with <see cref="Global.UnInit"/> first to change them).
    /// </summary>
    public static void Init(GameInfoPara? gameInfo, ConfigPara? config, Action<ResponseEvent>? callback)
    {
        var sdk = Sdk.Instance ?? Sdk.Create(gameInfo ?? new GameInfoPara(), config ?? new ConfigPara());
        sdk.Init(callback);
        Sdk.BstCallbacks.Room.BindGlobalCallback(GlobalRoomBroadcast.Instance);
    }

    /// <summary>Gives the room its push router (once) and binds it to the fan-out; binding twice changes nothing.</summary>
    public static void Add(Room room)
    {
        room.RoomUtil.InitBroadcast();
        Sdk.BstCallbacks.Room.BindCallbacks(room.RoomBroadcast!);
    }

    public static void Remove(Room room)
    {
        var router = room.RoomBroadcast;
        if (router != null) Sdk.BstCallbacks.Room.UnbindCallbacks(router);
    }

    /// <summary>Drops every bound room receiver.</summary>
    public static void Clear()
    {
        if (Sdk.Instance != null) Sdk.ClearResponse();
    }

    /// <summary>True when <paramref name="playerId"/> is the local player's id (ordinal comparison).</summary>
    public static bool IsMe(string? playerId) => string.Equals(playerId, RequestHeader.PlayerId, StringComparison.Ordinal);

    public static bool IsInited() => Sdk.Instance != null && SdkStatus.IsInited();
}
