using System.Globalization;

namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>Times, ids, the stored identity and the building of upload records.</summary>
public static class Util
{
    private static TovikSdk? _instance;

    public static void Init(TovikSdk instance) => _instance = instance;

    /// <summary>Milliseconds since 1970-01-01 UTC on the engine clock, rounded half up.</summary>
    public static long GetTime() => (long)((EngineTime.Clock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds + 0.5);

    /// <summary>A fresh id: the time in ms times a million plus a random part.</summary>
    public static string GetRandom()
        => (GetTime() * 1_000_000.0 + Math.Floor(Random.Shared.NextDouble() * 1_000_000)).ToString(CultureInfo.InvariantCulture);

    /// <summary>This run's device id, made on first use.</summary>
    public static string GetUuid()
    {
        var stored = Adapter.GetStorageSync(TovikSdk.Prefix + TovikSdk.U);
        if (stored != null) return stored;
        var id = GetRandom();
        Adapter.SetStorageSync(TovikSdk.Prefix + TovikSdk.U, id);
        return id;
    }

    public static void InitData()
    {
        TovikSdk.serverUrl = (Conf.IsDebug ? Conf.DebugEndpoint : Conf.ReleaseEndpoint) is { Length: > 0 } endpoint
            ? endpoint.TrimEnd('/') + "/analytics/upload?tp=app"
            : "";
        TovikSdk.opid = Adapter.GetStorageSync(TovikSdk.Prefix + TovikSdk.Oik) ?? "";
        TovikSdk.unid = Adapter.GetStorageSync(TovikSdk.Prefix + TovikSdk.Uik);
    }

    public static void SetOpenId(string openId)
    {
        if (string.IsNullOrEmpty(openId)) return;
        TovikSdk.opid = openId;
        Adapter.SetStorageSync(TovikSdk.Prefix + TovikSdk.Oik, openId);
    }

    public static string GetUserInfo() => Conf.GetUserInfo ? Adapter.GetStorageSync(TovikSdk.Prefix + TovikSdk.Ui) ?? "" : "";

    public static string GetLocation() => Conf.GetLocation ? Adapter.GetStorageSync(TovikSdk.Prefix + TovikSdk.Lt) ?? "" : "";

    public static string GetNetworkType() => Adapter.GetStorageSync(TovikSdk.Prefix + TovikSdk.Nt) ?? "4g";

    /// <summary>Sends a record without events, such as the start mark.</summary>
    public static void SendEvent(int status, double start) => Request(status, start, 0, [], null);

    /// <summary>Builds one record and uploads it, waiting for the answer; <paramref name="callback"/> hears whether it was taken.</summary>
    public static void Request(int status, double start, int duration, List<BatchEvent> events, Action<bool>? callback)
    {
        if (start <= 0) start = GetTime();
        var data = new MsgData { id = GetRandom(), duration = duration, start = start, status = status, events = events };
        GetUuid();
        var record = new TovikData
        {
            appkey = Conf.AppKey,
            versionCode = Conf.Version,
            channelId = Conf.ChannelId,
            sdkVersion = TovikSdk.SdkVersion,
            opid = TovikSdk.opid,
            unid = TovikSdk.unid,
            userInfo = GetUserInfo(),
            location = GetLocation(),
            msgs = [new Msg { type = 2, data = data }],
        };
        string url = TovikSdk.serverUrl;
        Task.Run(() => Adapter.Request(url, record, () => callback?.Invoke(true), () => callback?.Invoke(false))).GetAwaiter().GetResult();
    }
}
