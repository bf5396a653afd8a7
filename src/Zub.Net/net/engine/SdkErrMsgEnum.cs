/*
 * Holds message texts only, without their numeric codes, so code reporting a failure must pair the
 * two itself. As constants they are compiled into callers, which need rebuilding after a change.
 */
namespace ZubEngine.NetEngine;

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
