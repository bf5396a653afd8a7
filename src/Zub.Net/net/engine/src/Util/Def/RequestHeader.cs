namespace ZubEngine.NetEngine.src.Util.Def;

/// <summary>Request identity; <see cref="PlayerId"/> is the local player's id that the engine compares with.</summary>
public static class RequestHeader
{
    /// <summary>The engine's version text; it prefixes every trace line.</summary>
    public const string Version = "1.3.3.1";

    public static string AppName => "";
    public static string Cmd => "";
    public static string Seq => "";
    public static string ClientIp => "";
    public static string ServiceIp => "";
    public static string Business => "";
    public static string AuthIp => "";
    public static int AuthType => 0;
    public static int Uid => 0;
    public static byte[] Body => [];

    public static string AuthKey { get; set; } = "";
    public static string GameId { get; set; } = "";
    public static string PlayerId { get; set; } = "";
}
