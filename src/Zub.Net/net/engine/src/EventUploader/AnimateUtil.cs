namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The render frame rate reported with frame events, from the render loop's time stamps.</summary>
public static class AnimateUtil
{
    private static long _lastTime;

    /// <summary>Frames per second between the last two time stamps; 0 until two have been seen.</summary>
    public static long frameRate { get; private set; }

    /// <summary>One render-loop time stamp, in ms.</summary>
    public static void Run(long timestamp)
    {
        if (_lastTime != 0) frameRate = (long)Math.Round(1000 / (timestamp - _lastTime + 0.000001), MidpointRounding.ToEven);
        _lastTime = timestamp;
    }
}
