namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>One upload to the analytics service; written with these field names in this order, unset fields left out.</summary>
public sealed class TovikData
{
    public string? deviceId;
    public string? appkey;
    public string? versionCode;
    public string? initTime;
    public string? channelId;
    public string? sdkVersion;
    public string? pixel;
    public string? language;
    public string? model;
    public string? hostVersion;
    public string? system;
    public string? platform;
    public string? windowArea;
    public string? networkType;
    public string? opid;
    public string? unid;
    public string? userInfo;
    public string? location;
    public List<Msg> msgs = [];
}
