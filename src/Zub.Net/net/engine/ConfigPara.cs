namespace ZubEngine.NetEngine;

/// <summary>Settings the game hands to the engine at start; a fresh record holds zeros and empty texts.</summary>
public sealed class ConfigPara
{
    /// <summary>Connection attempts in one reconnection series.</summary>
    public int ReconnectMaxTimes { get; set; }

    /// <summary>Period of the reconnect timer, in milliseconds.</summary>
    public int ReconnectInterval { get; set; }

    /// <summary>Address of the multiplayer service: a host, optionally with ":port" (and optionally a ws:// or wss:// scheme).</summary>
    public string Url { get; set; } = "";

    /// <summary>Period of the pending-request check and minimum age of a resend, in milliseconds.</summary>
    public int ResendInterval { get; set; }

    /// <summary>Age at which a pending request fails, in milliseconds.</summary>
    public int ResendTimeout { get; set; }

    /// <summary>Enables automatic frame gap filling.</summary>
    public bool IsAutoRequestFrame { get; set; }

    /// <summary>Carried for the host; the engine never reads it.</summary>
    public string CacertNativeUrl { get; set; } = "";

    /// <summary>Port of the common connection; the relay connection uses this port + 2000.</summary>
    public int Port { get; set; }
}
