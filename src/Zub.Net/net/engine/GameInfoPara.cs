namespace ZubEngine.NetEngine;

/// <summary>The identity given to <see cref="Listener.Init"/>.</summary>
public sealed class GameInfoPara
{
    public string GameId { get; set; } = "";
    /// <summary>The local player's id.</summary>
    public string OpenId { get; set; } = "";
    public string SecretKey { get; set; } = "";
    public Action? CreateSignature { get; set; }
}
