/*
 * Ties five readable constants to the short event names cs1 to cs5, each used once.
 */
namespace ZubEngine.NetEngine.src.EventUploader;

/// <summary>Names of the uploader's events.</summary>
public static class Events
{
    public const string InitSdk = "cs1";
    public const string Request = "cs2";
    public const string Ping = "cs3";
    public const string RecFrame = "cs4";
    public const string FrameRate = "cs5";
}
