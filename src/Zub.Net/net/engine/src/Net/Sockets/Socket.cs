using System.Collections.Concurrent;

namespace ZubEngine.NetEngine.src.Net.Sockets;

using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// One connection of the engine: its address, its current transport, its named events and its reconnection series.
/// Only the current transport is heard: callbacks of a transport that has been replaced are ignored.
/// </summary>
public sealed class Socket
{
    private readonly ConcurrentDictionary<string, Action<SocketEvent>> _eventHandlers = new();
    private readonly object _gate = new();
    private readonly bool _enableUdp;
    private SocketTask? _socketTask;
    private volatile bool _destroyed;
    private volatile bool _forceClose;
    private volatile int _reconnectTimes;
    private volatile string _url;

    public Socket(int id, bool enableUdp, string? url)
    {
        Id = id;
        _enableUdp = enableUdp;
        _url = url ?? "";
    }

    /// <summary>Makes the datagram transport from an address, the UDP flag and a receive time-out in seconds; without it the WebSocket transport serves.</summary>
    public static Func<string, bool, int, SocketTask>? DatagramTransportFactory { get; set; }
        = (url, udp, recvTimeoutSec) => new src.Net.KcpSocket(url, udp, recvTimeoutSec);

    /// <summary>One-shot handlers, at most one per tag, removed after they run.</summary>
    public ConcurrentDictionary<string, Action<SocketEvent>> EventOnceHandlers { get; } = new();

    /// <summary>The connection's address: a host, optionally followed by ":port".</summary>
    public string Url
    {
        get => _url;
        set => _url = value ?? "";
    }

    /// <summary>0 for the common connection, 1 for the relay connection.</summary>
    public int Id { get; }

    public bool IsMsgBind { get; private set; }

    /// <summary>Set while a close was asked for; suppresses reconnection.</summary>
    public bool ForceClose
    {
        get => _forceClose;
        set => _forceClose = value;
    }

    public Timer ReconnectTimer { get; } = new();

    /// <summary>Attempts made in the current reconnection series.</summary>
    public int ReconnectTimes
    {
        get => _reconnectTimes;
        set => _reconnectTimes = value;
    }

    public Action<SocketEvent>? Handler { get; set; }

    /// <summary>The current transport, if any.</summary>
    public SocketTask? SocketTask => Volatile.Read(ref _socketTask);

    /// <summary>Registers a persistent handler unless the tag already has one.</summary>
    public void OnEvent(string tag, Action<SocketEvent> handler)
    {
        if (_eventHandlers.TryAdd(tag, handler) && tag == SocketEventType.message) IsMsgBind = true;
    }

    /// <summary>Registers a one-shot handler unless the tag already has one.</summary>
    public void OnceEvent(string tag, Action<SocketEvent> handler) => EventOnceHandlers.TryAdd(tag, handler);

    /// <summary>Calls the tag's handlers (and those registered under "*") on this thread; a failing handler is logged and the others still run.</summary>
    public void Emit(string tag, SocketEvent? ev)
    {
        if (ev != null) ev.Tag = tag;
        var payload = ev ?? new SocketEvent { Tag = tag };
        // Looked up rather than walked: every received message comes through here.
        if (_eventHandlers.TryGetValue(tag, out var handler)) Guard(tag, handler, payload);
        if (tag != "*" && _eventHandlers.TryGetValue("*", out var any)) Guard(tag, any, payload);
        if (EventOnceHandlers.TryRemove(tag, out var once)) Guard(tag, once, payload);
    }

    private void Guard(string tag, Action<SocketEvent> handler, SocketEvent ev)
    {
        try
        {
            handler(ev);
        }
        catch (Exception e)
        {
            NetLog.Error("socket" + (Id + 1) + " handler of " + tag + " failed: " + e);
        }
    }

    public bool IsSocketStatus(string status)
    {
        var task = SocketTask;
        return status switch
        {
            "connect" => task != null && task.ReadyState == src.Net.SocketTask.Open,
            "connecting" => task != null && task.ReadyState == src.Net.SocketTask.Connecting,
            "closing" => task != null && task.ReadyState == src.Net.SocketTask.Closing,
            "close" => task == null || task.ReadyState == src.Net.SocketTask.Closed,
            _ => false,
        };
    }

    /// <summary>Hands a frame to the open transport; fails with -1 at once when the connection is not open.</summary>
    public void Send(byte[] data, Action<int>? fail, Action? success)
    {
        var task = SocketTask;
        if (task != null && task.ReadyState == src.Net.SocketTask.Open) task.Send(data, fail, success);
        else fail?.Invoke(-1);
    }

    /// <summary>The one place where a transport is made.</summary>
    public void OpenSocketTask(string tag)
    {
        Debugger.Log("Zub: OpenSocketTask tag:" + tag);
        if (_destroyed) return;
        if (string.IsNullOrEmpty(_url)) throw new InvalidOperationException("Socket.url = " + _url);
        lock (_gate)
        {
            if (_destroyed) return;
            var current = _socketTask;
            if (current != null && current.ReadyState is src.Net.SocketTask.Connecting or src.Net.SocketTask.Closing)
            {
                ReconnectTimer.SetTimer(() => OpenSocketTask("open"), Config.ReconnectInterval);
                return;
            }
            if (current != null && current.ReadyState == src.Net.SocketTask.Open) return;
            _reconnectTimes++;
            if (_reconnectTimes > Config.ReconnectMaxTimes)
            {
                // One idle tick after a full series; the timer stays armed and the next tick starts a new series.
                _reconnectTimes = 0;
                return;
            }
            ReconnectTimer.Stop();
            _forceClose = false;
            var task = _enableUdp && Config.EnableUdp && DatagramTransportFactory != null
                ? DatagramTransportFactory(_url, _enableUdp, 60)
                : new CommSocket(_url);
            task.onOpen = () => { if (IsCurrent(task)) HandleSocketOpen(); };
            task.onClose = () => { if (IsCurrent(task)) HandleSocketClose(); };
            task.onError = ev => { if (IsCurrent(task)) HandleSocketError(ev); };
            task.onMessage = ev => { if (IsCurrent(task)) HandleSocketMessage(ev); };
            _socketTask = task;
            task.Connect();
        }
    }

    /// <summary>An ordinary connect: does nothing while a reconnection series is under way.</summary>
    public void ConnectSocketTask(string tag)
    {
        int times = _reconnectTimes;
        if (!IsSocketStatus("connect") && times > 0 && times < Config.ReconnectMaxTimes)
        {
            Debugger.Log(" 帧 ConnectSocketTask 还在重连 tag:" + tag);
            return;
        }
        _reconnectTimes = 0;
        OpenSocketTask(tag + " connect");
    }

    /// <summary>Closes the current transport first, then connects a new one to <paramref name="url"/>.</summary>
    public void ConnectNewSocketTask(string url)
    {
        Url = url;
        _reconnectTimes = 0;
        CloseSocketTask(() => ConnectSocketTask("connectNewSocket"), () => ConnectSocketTask("connectNewSocket"));
    }

    /// <summary>Closes the connection on purpose: no reconnection follows.</summary>
    public void CloseSocketTask(Action? success, Action? fail)
    {
        _forceClose = true;
        var task = SocketTask;
        if (task != null)
        {
            task.Close(
                () => { Forget(task); success?.Invoke(); },
                () => { Forget(task); fail?.Invoke(); });
        }
        else
        {
            success?.Invoke();
            Emit(SocketEventType.connectClose, new SocketEvent("socket is closed"));
        }
    }

    public void CloseSocketTaskAndClear(Action? success, Action? fail)
    {
        _reconnectTimes = 0;
        CloseSocketTask(success, fail);
    }

    /// <summary>Ends this socket for good: no reconnection, the transport closed, the persistent handlers removed.</summary>
    public void DestroySocketTask()
    {
        // Under the gate of OpenSocketTask: a reconnect tick that is making a transport right now either
        // finishes first, and its transport is closed below, or sees the flag and makes none.
        lock (_gate) _destroyed = true;
        ReconnectTimer.Close();
        if (!IsSocketStatus("close")) CloseSocketTask(null, null);
        _eventHandlers.Clear();
        IsMsgBind = false;
    }

    public void SetScocketStatus(int state)
    {
        var task = SocketTask;
        if (task != null) task.ReadyState = state;
    }

    public void OnTimedOpen() => OpenSocketTask("close");

    public void Reconnect()
    {
    }

    private bool IsCurrent(SocketTask task) => ReferenceEquals(Volatile.Read(ref _socketTask), task);

    private void Forget(SocketTask task) => Interlocked.CompareExchange(ref _socketTask, null, task);

    private void HandleSocketOpen()
    {
        _reconnectTimes = 0;
        // Stopped before the handlers run: a loss reported while they run arms the timer again, and that must stand.
        ReconnectTimer.Stop();
        Emit(SocketEventType.connect, new SocketEvent("socket is connected"));
    }

    private void HandleSocketClose()
    {
        Emit(SocketEventType.connectClose, new SocketEvent("socket is closed"));
        ArmAfterLoss("close");
    }

    private void HandleSocketError(SocketEvent ev)
    {
        Emit(SocketEventType.connectError, new SocketEvent("socket connectError") { Data = ev.Data });
        ArmAfterLoss("error");
    }

    private void ArmAfterLoss(string tag)
    {
        if (_destroyed || _forceClose)
        {
            ReconnectTimer.Close();
            return;
        }
        ReconnectTimer.SetTimer(() => OpenSocketTask(tag), Config.ReconnectInterval);
    }

    private void HandleSocketMessage(SocketEvent ev)
        => Emit(SocketEventType.message, new SocketEvent("socket message") { Data = ev.Data });
}
