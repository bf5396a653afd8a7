namespace ZubEngine.NetEngine.src.User;

using ZubEngine.NetEngine;

/// <summary>Identity of a login, copied from the stored game identity.</summary>
public sealed class LoginPara
{
    public string GameId { get; set; } = GameInfo.GameId;
    public string OpenId { get; set; } = GameInfo.OpenId;
}
