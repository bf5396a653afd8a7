/*
 * Supplies the short names that tell queued events apart: EventUpload's request, ping and
 * frame-rate hooks each pass one to AddEventToQueue, which stores it in the BaseEvent.
 */
namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>Names of the uploader's events.</summary>
public static class Events
{
    public const string InitSdk = "cs1";
    public const string Request = "cs2";
    public const string Ping = "cs3";
    public const string RecFrame = "cs4";
    public const string FrameRate = "cs5";
}
