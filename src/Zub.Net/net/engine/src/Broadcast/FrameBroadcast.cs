namespace ZubEngine.NetEngine.src.Broadcast;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// One room's frame ordering and timing: each frame is delivered at most once and never behind the last
/// one delivered, stamped with a fitted time; with the gap fill on, missing ids are fetched from the relay
/// server while later frames wait in a cache. Calls arrive from both receive threads and timer threads,
/// so one re-entrant lock serialises them; it is held while the delivery callback runs because a fetch
/// that fails at once re-enters on the same thread.
/// </summary>
public sealed class FrameBroadcast
{
    /// <summary>A jump of the fitted time beyond this many ms between two delivered frames restarts the fit.</summary>
    public const long MaxFrameTimeJump = 300;

    /// <summary>Failed fetches in a row after which the gap fill stops retrying and reports.</summary>
    public const int MaxAutoRequestFrameErrors = 6;

    private readonly object _gate = new();
    private readonly FrameBroadcastTimer _timer;
    private readonly Action<BroadcastEvent> _callback;
    private readonly Func<long> _clock;
    private int _frameIdFill;
    private int _frameIdSent;
    private int _autoReqFrameErrTimes;
    private long _lastFrameTime;
    private int _beginFrameId = -1;
    private int _endFrameId = -1;
    private readonly Dictionary<int, FrameCache> _fillCache = new();

    /// <param name="frameTime">Nominal frame time in ms.</param>
    /// <param name="callback">Delivery, called for every frame released in order.</param>
    /// <param name="clock">Arrival time source in ms since 1970 UTC; the engine clock when absent.</param>
    public FrameBroadcast(long frameTime, Action<BroadcastEvent> callback, Func<long>? clock = null)
    {
        _timer = new FrameBroadcastTimer(frameTime);
        _callback = callback;
        _clock = clock ?? SdkUtil.GetCurrentTimeMilliseconds;
        FrameTime = frameTime;
    }

    /// <summary>Nominal frame time in ms, fixed at construction.</summary>
    public long FrameTime { get; }

    /// <summary>Id of the last frame delivered.</summary>
    public int FrameIdSent { get { lock (_gate) return _frameIdSent; } }

    /// <summary>Failed fetches in a row so far.</summary>
    public int AutoRequestFrameErrorTimes { get { lock (_gate) return _autoReqFrameErrTimes; } }

    /// <summary>Number of cached runs waiting for a gap to close.</summary>
    public int CachedRuns { get { lock (_gate) return _fillCache.Count; } }

    /// <summary>Takes one live frame; <paramref name="room"/> serves the gap fill.</summary>
    public void Push(BroadcastEvent? ev, Room room)
    {
        var frame = (ev?.Data as RecvFrameBst)?.Frame;
        if (ev == null || frame == null) return;
        if (frame.Id > int.MaxValue)
        {
            // Outside the id range the ordering works in; passing it on would wedge every later frame.
            NetApiLog.Error($"FrameBroadcast drops frame id {frame.Id} beyond the supported range");
            return;
        }
        int key = (int)frame.Id;
        lock (_gate)
        {
            if (key == 1)
            {
                _timer.Init();
                _frameIdFill = 0;
                _frameIdSent = 0;
                _lastFrameTime = 0;
            }
            _timer.Push(key, _clock());
            int oldFill = _frameIdFill;
            int oldSent = _frameIdSent;
            _frameIdFill = key;
            if (!Config.IsAutoRequestFrame || key <= (long)oldSent + 1)
            {
                Send(ev);
                return;
            }
            var cache = new FrameCache(key);
            cache.Add(frame);
            _fillCache[key] = cache;
            if (key > (long)oldFill + 1) Fill(oldFill + 1, key - 1, room);
        }
    }

    /// <summary>Restarts the fit and the sequence at <paramref name="sentFrameId"/>; the cache stays.</summary>
    public void Reset(int sentFrameId)
    {
        lock (_gate)
        {
            _timer.Init();
            _frameIdFill = sentFrameId;
            _frameIdSent = sentFrameId;
            _lastFrameTime = 0;
        }
    }

    /// <summary>Fetches the last failed range again with a fresh series of attempts.</summary>
    public void RetryFill(Room room)
    {
        lock (_gate)
        {
            if (_beginFrameId < 0 && _beginFrameId == _endFrameId) return;
            _autoReqFrameErrTimes = 0;
            Fill(_beginFrameId, _endFrameId, room);
        }
    }

    private void Send(BroadcastEvent ev)
    {
        var frame = (ev.Data as RecvFrameBst)?.Frame;
        int xi = frame == null ? 0 : unchecked((int)frame.Id);
        if (_frameIdSent >= xi)
        {
            NetApiLog.Trace("FrameId <= frameId Send {0}", xi);
            return;
        }
        if (frame == null) return;
        try
        {
            frame.Time = _timer.Time(xi);
        }
        catch (Exception e)
        {
            NetApiLog.Trace(e.Message);
        }
        _frameIdSent = xi;
        try
        {
            _callback(ev);
        }
        catch (Exception e)
        {
            // The game's frame handler failing must not stall ordering for every later frame.
            NetApiLog.Error($"FrameBroadcast delivery failed: {e}");
        }

        long t = frame.Time;
        if (_lastFrameTime == 0) _lastFrameTime = t;
        long d = t - _lastFrameTime;
        if (Math.Abs(d) > MaxFrameTimeJump)
        {
            NetApiLog.Trace("重置");
            _timer.Init();
            _frameIdFill = xi;
            _frameIdSent = xi;
            _lastFrameTime = 0;
        }
        _lastFrameTime = t;
    }

    private void Fill(int begin, int end, Room room)
    {
        if (!room.IsInRoom()) return;
        room.RequestFrame(new RequestFramePara { BeginFrameId = begin, EndFrameId = end },
            result => OnFillResult(begin, end, room, result));
    }

    private void OnFillResult(int begin, int end, Room room, ResponseEvent result)
    {
        lock (_gate)
        {
            _beginFrameId = begin;
            _endFrameId = end;
            if (result.Code != 0 || result.Data is not RequestFrameRsp rsp)
            {
                _autoReqFrameErrTimes += 1;
                if (_autoReqFrameErrTimes < MaxAutoRequestFrameErrors)
                {
                    Fill(begin, end, room);
                    return;
                }
                try
                {
                    room.OnAutoRequestFrameError?.Invoke(new BroadcastEvent(result, ""));
                }
                catch (Exception e)
                {
                    NetApiLog.Error($"OnAutoRequestFrameError failed: {e}");
                }
                return;
            }

            _beginFrameId = -1;
            _endFrameId = -1;
            _autoReqFrameErrTimes = 0;
            var cache = new FrameCache(end);
            string roomId = room.RoomInfo.Id;
            foreach (var f in rsp.Frames)
            {
                var copy = new Frame { Id = f.Id, Ext = f.Ext, Time = f.Time, IsReplay = true, RoomId = roomId };
                copy.Items.AddRange(f.Items);
                cache.Add(copy);
            }
            _fillCache[begin] = cache;
            FillSend(begin);
        }
    }

    private void FillSend(int begin)
    {
        long next = begin;
        while (next <= (long)_frameIdSent + 1 && next <= int.MaxValue && _fillCache.Remove((int)next, out var entry))
        {
            foreach (var f in entry.Frames)
                Send(new BroadcastEvent(new RecvFrameBst { Frame = f }, ""));
            next = (long)entry.EndFrameId + 1;
        }
    }
}
