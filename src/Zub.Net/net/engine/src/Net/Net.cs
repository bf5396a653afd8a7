using System.Buffers.Binary;
using System.Collections.Concurrent;
using Google.Protobuf;

namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// Framing and dispatch shared by a module's request sender and push receiver: builds and unpacks frames,
/// keeps the process-wide maps of pending requests and push handlers, and routes each received frame.
/// </summary>
public class Net
{
    /// <summary>Largest relay frame minus one: a frame of this many bytes or more does not go out on the relay.</summary>
    public const int RelayFrameLimit = 1017;

    private static readonly object CheckGate = new();

    /// <summary>Every pending request of every module on both connections.</summary>
    public static readonly ConcurrentDictionary<string, SendQueueValue> SendQueue = new();

    /// <summary>One handler per push type for the whole engine; the first registration wins.</summary>
    public static readonly ConcurrentDictionary<int, BroadcastCallback> BroadcastHandlers = new();

    /// <summary>Drives the pending-request check.</summary>
    public static Timer Timer { get; } = new();

    /// <summary>The pending-request check run by <see cref="Timer"/>.</summary>
    public static Action CheckSendQueue { get; } = () => RunCheck(immediate: false);

    /// <summary>Push types this instance registered.</summary>
    protected readonly ConcurrentDictionary<int, byte> bdhandlers = new();

    /// <summary>Pending requests this instance added.</summary>
    protected readonly ConcurrentDictionary<string, byte> _queue = new();

    private Action<byte[]>? _handleResponse;
    private Action<byte[]>? _handleBroadcast;
    private volatile Socket? _socket;

    /// <summary>The connection this instance is bound to.</summary>
    public Socket? Socket => _socket;

    /// <summary>Pre tag, body length (4 bytes, big-endian), body, end tag, in one new array.</summary>
    public static byte[] BuildData(byte pre, byte[] body, byte end)
    {
        var frame = new byte[body.Length + 6];
        frame[0] = pre;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(1, 4), (uint)body.Length);
        body.CopyTo(frame, 5);
        frame[^1] = end;
        return frame;
    }

    /// <summary>The same frame as <see cref="BuildData(byte, byte[], byte)"/> of the message's encoding, written in place; <paramref name="size"/> is its calculated size.</summary>
    public static byte[] BuildData(byte pre, IMessage message, int size, byte end)
    {
        var frame = new byte[size + 6];
        frame[0] = pre;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(1, 4), (uint)size);
        message.WriteTo(frame.AsSpan(5, size));
        frame[^1] = end;
        return frame;
    }

    public bool BindSocket(Socket? socket, Action<byte[]> handleResponse, Action<byte[]> handleBroadcast)
    {
        if (socket == null || _socket != null) return false;
        _handleResponse = handleResponse;
        _handleBroadcast = handleBroadcast;
        _socket = socket;
        if (!socket.IsMsgBind) socket.OnEvent(SocketEventType.message, OnMessageEvent);
        return true;
    }

    public void UnbindSocket()
    {
        _socket = null;
        ClearQueue();
        ClearBdHandlers();
    }

    public void AddSendQueue(string seq, SendQueueValue value)
    {
        SendQueue.TryAdd(seq, value);
        _queue.TryAdd(seq, 0);
    }

    public void DeleteSendQueue(string seq)
    {
        SendQueue.TryRemove(seq, out _);
        _queue.TryRemove(seq, out _);
    }

    /// <summary>Forgets every pending request of this instance without completing it.</summary>
    public void ClearQueue()
    {
        foreach (var seq in _queue.Keys) SendQueue.TryRemove(seq, out _);
        _queue.Clear();
    }

    public void SetBroadcastHandler(int type, BroadcastCallback handler)
    {
        BroadcastHandlers.TryAdd(type, handler);
        bdhandlers.TryAdd(type, 0);
    }

    public void ClearBdHandlers()
    {
        foreach (var type in bdhandlers.Keys) BroadcastHandlers.TryRemove(type, out _);
        bdhandlers.Clear();
    }

    /// <summary>Sends one framed request, or routes the reason it cannot go out; returns <paramref name="seq"/>.</summary>
    public string Send(byte[] data, string seq, int subcmd)
    {
        // While the frame is on its way the pending check must leave it alone; every way back to "held" clears the mark.
        SendQueue.TryGetValue(seq, out var sending);
        if (sending != null) sending.InFlight = true;
        int ready = GetReadyCode(subcmd);
        if (ready != 0)
        {
            Held(sending);
            HandleSendFail(seq, ready);
            return seq;
        }
        var socket = _socket;
        if (socket == null)
        {
            Held(sending);
            HandleSendFail(seq, ErrCode.EcSdkSendFail);
            return seq;
        }
        if (socket.Id == 1 && data.Length >= RelayFrameLimit)
        {
            Held(sending);
            HandleSendFail(seq, ErrCode.EcRelayDataExceedLimited);
            return seq;
        }
        socket.Send(data, code =>
        {
            Held(sending);
            HandleSendFail(seq, code);
        }, () => HandleSendSuccess(seq));
        return seq;
    }

    private static void Held(SendQueueValue? entry)
    {
        if (entry != null) entry.InFlight = false;
    }

    /// <summary>0 when this connection may carry <paramref name="subcmd"/> now, otherwise the client code that holds it back.</summary>
    public int GetReadyCode(int subcmd)
    {
        if (!SdkStatus.IsInited())
        {
            GamePlayerInfo.playerInfo = new PlayerInfo();
            UserStatus.SetStatus(UserStatus.StatusType.Logout);
            return ErrCode.EcSdkUninit;
        }
        var socket = _socket;
        if (socket == null || string.IsNullOrEmpty(socket.Url)) return ErrCode.EcSdkSendFail;
        if (socket.Id == 0 && !UserStatus.IsStatus(UserStatus.StatusType.Login)) return ErrCode.EcSdkNoLogin;
        if (socket.Id == 1 && !CheckLoginStatus.IsChecked() && subcmd is 100 or 4000 or 4001 or 4002) return ErrCode.EcSdkNoCheckLogin;
        return 0;
    }

    public void HandleSendFail(string seq, int code)
    {
        if (!SendQueue.TryGetValue(seq, out var entry)) return;
        if (code == ErrCode.EcRelayDataExceedLimited || AgeMs(entry) > Config.ResendTimeout)
        {
            entry.sendFail(code, "");
            return;
        }
        switch (code)
        {
            case ErrCode.EcSdkUninit:
                entry.sendFail(code, "");
                break;
            case ErrCode.EcSdkNoLogin:
            case ErrCode.EcSdkNoCheckLogin:
                _socket?.Emit(SocketEventType.autoAuth, new SocketEvent());
                break;
        }
    }

    public void HandleSendSuccess(string seq)
    {
        if (!string.IsNullOrEmpty(seq) && SendQueue.TryGetValue(seq, out var entry)) entry.sendSuccess();
    }

    public static void StartQueueLoop() => Timer.SetTimer(CheckSendQueue, Config.ResendInterval);

    /// <summary>Stops the check and forgets every pending request; no reply handler runs.</summary>
    public static void StopQueueLoop()
    {
        Timer.Stop();
        foreach (var entry in SendQueue.Values) entry.remove();
        SendQueue.Clear();
    }

    /// <summary>Runs the pending-request check at once, resending every held request whatever its age.</summary>
    public static void CheckSendQueueNow() => RunCheck(immediate: true);

    private static void RunCheck(bool immediate)
    {
        lock (CheckGate)
        {
            foreach (var entry in SendQueue.Values)
            {
                double age = AgeMs(entry);
                if (age > Config.ResendTimeout)
                {
                    if (UserStatus.IsStatus(UserStatus.StatusType.Login)) entry.sendFail(ErrCode.EcSdkResTimeout, "");
                    else entry.sendFail(ErrCode.EcSdkNoLogin, "登录失败");
                }
                else if (!entry.IsSocketSend && !entry.InFlight && (immediate || age > Config.ResendInterval))
                {
                    entry.resend();
                }
            }
        }
    }

    private static double AgeMs(SendQueueValue entry) => (EngineTime.Clock.UtcNow - entry.Time).TotalMilliseconds;

    /// <summary>Takes the entry out of the pending map; only the caller that succeeds may complete the request.</summary>
    internal bool TryTake(string seq, SendQueueValue entry)
    {
        if (!SendQueue.TryRemove(new KeyValuePair<string, SendQueueValue>(seq, entry))) return false;
        _queue.TryRemove(seq, out _);
        return true;
    }

    private void OnMessageEvent(SocketEvent ev)
    {
        var data = ev.Data;
        if (data == null || data.Length == 0) return;
        if (data.Length < 6)
        {
            Debugger.Log("dropped a message of {0} bytes: too short for a frame", data.Length);
            return;
        }
        byte pre = data[0];
        byte end = data[^1];
        // The declared length is not trusted: the message size decides where the body ends.
        byte[] body = data.AsSpan(5, data.Length - 6).ToArray();
        try
        {
            if (pre == (byte)MessageDataTag.ClientPre && end == (byte)MessageDataTag.ClientEnd) _handleResponse?.Invoke(body);
            else if (pre == (byte)MessageDataTag.ServerPre && end == (byte)MessageDataTag.ServerEnd) _handleBroadcast?.Invoke(body);
        }
        catch (Exception e)
        {
            NetLog.Error("socket" + ((_socket?.Id ?? 0) + 1) + " dropped a message it could not handle: " + e.Message);
        }
    }

    public virtual void Dispose()
    {
    }

    public int HandleErrCode() => 0;
}
