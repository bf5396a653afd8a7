namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The interval between frame pushes, measured on every push whether or not the uploader runs.</summary>
public static class FrameBst
{
    private static DateTime _lastFrameTime;
    private static bool _isInit;

    /// <summary>Between the last two frame pushes, in ms; kept over a start or stop of frame sync.</summary>
    public static double deltaTime { get; private set; }

    /// <summary>A frame push arrived: the first after a start only records its time.</summary>
    public static void Trigger()
    {
        var now = EngineTime.Clock.UtcNow;
        if (_isInit) deltaTime = (now - _lastFrameTime).TotalMilliseconds;
        else _isInit = true;
        _lastFrameTime = now;
    }

    /// <summary>Frame sync started or stopped.</summary>
    public static void Clear() => _isInit = false;
}
