namespace ZubEngine.NetEngine.src.User;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;

public static class UserUtil
{
    /// <summary>Logout result: a successful logout stops the common heartbeat.</summary>
    public static readonly Action<ResponseEvent> LogoutRsp = result =>
    {
        if (result.Code == 0) Core.Pinger1?.Stop();
    };
}
