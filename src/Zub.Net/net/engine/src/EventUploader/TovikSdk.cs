namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The batch sender of the uploader: turns events into upload records.</summary>
public sealed class TovikSdk
{
    public const string Prefix = "tovik_";
    public const string SdkVersion = "app_v1.0.7";
    public const string U = "u";
    public const string Ui = "ui";
    public const string Lt = "lt";
    public const string Nt = "nt";
    public const string Oik = "oik";
    public const string Uik = "uik";

    /// <summary>Where records go; empty until started with valid settings.</summary>
    public static string serverUrl { get; set; } = "";

    public static string opid { get; set; } = "";

    public static string? unid { get; set; }

    /// <summary>When this sender started, in ms since 1970.</summary>
    public double atl { get; private set; }

    public void Init()
    {
        Util.Init(this);
        if (Conf.IsAppKetyValid() && Conf.IsVersionValid())
        {
            Util.InitData();
            long now = Util.GetTime();
            atl = now;
            Util.SendEvent(1, now);
        }
        else
        {
            serverUrl = "";
            Debugger.Log("tovik_error:init data invalid");
        }
    }

    /// <summary>Uploads the events as one record; nothing when there are none.</summary>
    public void OnEvents(IReadOnlyList<BaseEvent> events, Action<bool>? callback)
    {
        double start = Util.GetTime();
        var list = events.Select(e => new BatchEvent { count = 1, start = start, name = e.eventName, @params = e.@params }).ToList();
        if (list.Count > 0) Util.Request(4, start, 0, list, callback);
    }

    public void OnEvent(string eventName, BaseEventParam? param, Action<bool>? callback)
        => OnEvents([new BaseEvent(param ?? new BaseEventParam(), eventName)], callback);
}
