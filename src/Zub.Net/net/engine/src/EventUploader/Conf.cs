namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>Settings of the analytics service the uploader reports to.</summary>
public static class Conf
{
    /// <summary>The analytics service's app key (14 upper-case letters and digits); a secret: never logged.</summary>
    public static string AppKey { get; set; } = "";

    public static string Version { get; set; } = "1.0.0";

    public static string ChannelId { get; set; } = "9";

    /// <summary>Put the stored location text into each record; the location itself is never asked for.</summary>
    public static bool GetLocation { get; set; } = true;

    public static bool GetUserInfo { get; set; }

    /// <summary>Uploads go to <see cref="DebugEndpoint"/> instead of <see cref="ReleaseEndpoint"/>.</summary>
    public static bool IsDebug { get; set; }

    public static string LocationType { get; set; } = "";

    /// <summary>Scheme and host of the release analytics service; empty: no upload.</summary>
    public static string ReleaseEndpoint { get; set; } = "";

    /// <summary>Scheme and host of the debug analytics service; empty: no upload.</summary>
    public static string DebugEndpoint { get; set; } = "";

    public static bool IsAppKetyValid() => !string.IsNullOrEmpty(AppKey);

    public static bool IsVersionValid() => !string.IsNullOrEmpty(Version);
}
