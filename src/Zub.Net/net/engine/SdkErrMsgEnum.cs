namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Matcher;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>Texts that accompany the client's own error codes.</summary>
public static class SdkErrMsgEnum
{
    public const string EcSdkSendFail = "发送失败";
    public const string EcSdkUninit = "未初始化";
    public const string EcSdkResTimeout = "发送超时";
    public const string EcSdkNoLogin = "未登录";
    public const string EcSdkNoCheckLogin = "CheckLogin失败";
    public const string EcSdkSocketError = "Socket错误";
    public const string EcSdkSocketClose = "Socket断开";
    public const string EcSdkNoRoom = "无房间信息";
}
