namespace ZubEngine.NetEngine;

/// <summary>The stored identity of the local player, written when the engine facade is made.</summary>
public sealed class GameInfo
{
    public static string OpenId { get; set; } = "";
    public static string GameId { get; set; } = "";
    public static string SecretKey { get; set; } = "";
    public static Action<Signature>? CreateSignature { get; set; }

    public string DeviceId { get; set; } = "";
}
