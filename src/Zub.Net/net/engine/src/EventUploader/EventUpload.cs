namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// The statistics uploader: once started, the engine's hooks queue one event per answered request, heartbeat
/// answer and frame push, and every <see cref="UploadConfig.ReportInterval"/> ms the queue goes out as one record.
/// Until started every hook returns at once. A batch that the service does not take stays for the next flush,
/// up to <see cref="UploadConfig.MaxKeptEvents"/>.
/// </summary>
public static class EventUpload
{
    private static readonly object Gate = new();
    private static List<BaseEvent> _queue = [];
    private static Timer? _timer;
    private static volatile bool _isInited;

    public static TovikSdk Tovik { get; } = new();

    public static bool isInited => _isInited;

    /// <summary>Events waiting for the next flush.</summary>
    public static int QueuedCount
    {
        get { lock (Gate) return _queue.Count; }
    }

    /// <summary>Starts the uploader for <paramref name="openId"/>: the start record, then a flush every interval.</summary>
    public static void Init(string openId, string playerId)
    {
        Debugger.Log("EventUploader");
        Tovik.Init();
        Util.SetOpenId(openId);
        _isInited = true;
        StartEventUpload();
    }

    public static void StartEventUpload()
    {
        lock (Gate)
        {
            _timer ??= new Timer();
            _timer.SetTimer(Flush, UploadConfig.ReportInterval);
        }
        AnimateUtil.Run(0);
    }

    /// <summary>Stops the flushes; from then on the hooks queue nothing.</summary>
    public static void UnInit()
    {
        Timer? timer;
        lock (Gate)
        {
            timer = _timer;
            _timer = null;
            _isInited = false;
            _queue = [];
        }
        timer?.Close();
    }

    public static void PushRequestEvent(ReqEventParam param)
    {
        if (!_isInited || UploadConfig.DisableReqReport) return;
        AddEventToQueue(param, Events.Request);
    }

    /// <summary>A reply matched the pending request of <paramref name="cmd"/> stamped at <paramref name="sent"/>.</summary>
    internal static void PushRequestEvent(int cmd, string seq, int code, DateTime sent)
    {
        if (!_isInited || UploadConfig.DisableReqReport) return;
        long time = (long)Math.Round((EngineTime.Clock.UtcNow - sent).TotalMilliseconds, MidpointRounding.ToEven);
        PushRequestEvent(new ReqEventParam { RqCmd = cmd, RqSq = seq, RqCd = code, Time = time });
    }

    public static void PushPingEvent(PingEventParam param)
    {
        if (!_isInited) return;
        AddEventToQueue(param, Events.Ping);
    }

    /// <summary>A heartbeat answer <paramref name="time"/> ms after its request.</summary>
    internal static void PushPingEvent(long time)
    {
        if (_isInited) PushPingEvent(new PingEventParam { Time = time });
    }

    /// <summary>A frame push arrived: measures the interval and queues it.</summary>
    internal static void OnFramePush()
    {
        FrameBst.Trigger();
        PushFrameRateEvent((long)Math.Round(FrameBst.deltaTime, MidpointRounding.ToEven));
    }

    /// <summary>A frame push, with the interval since the previous one in whole ms.</summary>
    public static void PushFrameRateEvent(long deltaTime)
    {
        if (!_isInited || UploadConfig.DisableFrameReport) return;
        AddEventToQueue(new FrameRateEventParam { FrRt = AnimateUtil.frameRate, ReFt = deltaTime }, Events.FrameRate);
    }

    public static void AddEventToQueue(BaseEventParam param, string eventName)
    {
        param.Sv = SdKonfig.Version;
        param.Sc = 9;
        param.Pi = Player.Id;
        param.Gi = GameInfo.GameId;
        lock (Gate)
        {
            if (_isInited) _queue.Add(new BaseEvent(param, eventName));
        }
    }

    /// <summary>Uploads the events unless the engine is stopped or reports are off; false when they were not taken.</summary>
    public static bool PushEvent(List<BaseEvent> events, bool force, Action<bool>? callback)
    {
        if (!(force || SdkStatus.IsInited()) || UploadConfig.DisableReport) return true;
        bool taken = false;
        Tovik.OnEvents(events, ok =>
        {
            taken = ok;
            callback?.Invoke(ok);
        });
        return taken;
    }

    /// <summary>One flush: the queue goes out as one record; a failed batch goes back in front of newer events.</summary>
    internal static void Flush()
    {
        List<BaseEvent> batch;
        lock (Gate)
        {
            if (!_isInited || _queue.Count == 0) return;
            batch = _queue;
            _queue = [];
        }
        if (PushEvent(batch, false, null)) return;
        lock (Gate)
        {
            if (!_isInited) return;
            batch.AddRange(_queue);
            int over = batch.Count - Math.Max(0, UploadConfig.MaxKeptEvents);
            if (over > 0) batch.RemoveRange(0, over);
            _queue = batch;
        }
    }
}
