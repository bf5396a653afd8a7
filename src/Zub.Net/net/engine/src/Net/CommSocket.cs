using System.Globalization;
using System.Net.WebSockets;

namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// The WebSocket transport: one connection attempt, one frame per binary message.
/// A receive loop turns the connection into events; sends go out one at a time; a close is bounded in time and
/// then aborted, so that a silent peer never holds up the replacement of the connection. The close is reported once.
/// </summary>
public sealed class CommSocket : SocketTask
{
    /// <summary>Largest message taken from the peer; a longer one is dropped whole.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    private static int _nextIdentity;

    private readonly int _identity = Interlocked.Increment(ref _nextIdentity);
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _life = new();
    private readonly string _url;
    private readonly int _port;
    private ClientWebSocket? _socket;
    private Task? _receiveLoop;
    private int _closeReported;
    private volatile bool _closeRequested;

    /// <summary>Builds the URL from a configured address: "host", "host:port", "ws://host:port" or "wss://host:port".</summary>
    public CommSocket(string address)
    {
        var (scheme, host, port) = SplitAddress(address);
        _port = port ?? Port.TcpRelayPort;
        _url = string.Format(CultureInfo.InvariantCulture, "{0}://{1}:{2}/", scheme, host, _port);
    }

    public CommSocket(string address, int port)
    {
        var (scheme, host, _) = SplitAddress(address);
        _port = port;
        _url = string.Format(CultureInfo.InvariantCulture, "{0}://{1}:{2}/", scheme, host, _port);
    }

    /// <summary>The URL this transport connects to.</summary>
    public string Url => _url;

    /// <summary>Splits an address into scheme (ws unless wss was given), lower-cased host and the port it carries.</summary>
    internal static (string Scheme, string Host, int? Port) SplitAddress(string? address)
    {
        string rest = (address ?? "").ToLowerInvariant();
        // A secure address stays secure, with the platform's normal certificate checks; anything else is plain.
        string scheme = rest.StartsWith("wss://", StringComparison.Ordinal) ? "wss" : "ws";
        rest = rest.Replace("wss://", "").Replace("ws://", "");
        string[] pieces = rest.Split(':');
        int? port = pieces.Length >= 2 ? int.Parse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture) : null;
        return (scheme, pieces[0], port);
    }

    public override void Connect()
    {
        var socket = new ClientWebSocket();
        _socket = socket;
        ReadyState = Connecting;
        SdkUtil.OrbixLog("###websocket new task connect beigin   socket hashcode:" + _identity);
        _ = Task.Run(() => ConnectAsync(socket));
    }

    private async Task ConnectAsync(ClientWebSocket socket)
    {
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
            limit.CancelAfter(Config.ConnectTimeout);
            await socket.ConnectAsync(new Uri(_url), limit.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            socket.Abort();
            if (_closeRequested) return;
            ReadyState = Closed;
            ReportError(e is OperationCanceledException ? "connect timed out" : e.Message);
            ReportClose(null, "connect failed", false);
            return;
        }
        if (SdkUtil.IsDebug)
        {
            SdkUtil.OrbixLog("###websocket 测试ip地址:" + _url);
            SdkUtil.OrbixLog("###websocket new task connect 线程ID:" + Environment.CurrentManagedThreadId + "   socket hashcode:" + _identity + "  threadCount:" + BusyWorkers());
        }
        if (_closeRequested)
        {
            // Close was asked for while connecting: its task reports the close.
            return;
        }
        ReadyState = Open;
        try
        {
            onOpen?.Invoke();
        }
        catch (Exception e)
        {
            NetLog.Error("###websocket open handler failed: " + e);
        }
        // Reading starts once the open is handled, so the owner hears open, messages, error and close in that order.
        _receiveLoop = ReceiveLoopAsync(socket);
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        MemoryStream? message = null;
        bool tooLong = false;
        string? error = null;
        bool peerClosed = false;
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), _life.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    peerClosed = true;
                    break;
                }
                if (result.EndOfMessage && (message == null || message.Length == 0) && !tooLong)
                {
                    // The usual case, a whole message in one read: one copy, straight to the owner.
                    if (result.MessageType == WebSocketMessageType.Binary && result.Count > 0) Deliver(buffer.AsSpan(0, result.Count).ToArray());
                    continue;
                }
                message ??= new MemoryStream();
                if (!tooLong)
                {
                    if (message.Length + result.Count > MaxMessageBytes) tooLong = true;
                    else message.Write(buffer, 0, result.Count);
                }
                if (!result.EndOfMessage) continue;
                if (tooLong) NetLog.Error("###websocket dropped a message longer than " + MaxMessageBytes + " bytes");
                else if (result.MessageType == WebSocketMessageType.Binary && message.Length > 0) Deliver(message.ToArray());
                message.SetLength(0);
                tooLong = false;
            }
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        if (_closeRequested) return;
        if (peerClosed) await AnswerPeerCloseAsync(socket).ConfigureAwait(false);
        socket.Abort();
        ReadyState = Closed;
        if (error != null) ReportError(error);
        ReportClose(socket.CloseStatus, socket.CloseStatusDescription, peerClosed && error == null);
    }

    private void Deliver(byte[] data)
    {
        // Whatever the peer sent, the loop goes on: a failure is logged and the message dropped.
        try
        {
            onMessage?.Invoke(new SocketEvent { Data = data });
        }
        catch (Exception e)
        {
            NetLog.Error("###websocket message handler failed, message dropped: " + e);
        }
    }

    private async Task AnswerPeerCloseAsync(ClientWebSocket socket)
    {
        try
        {
            using var limit = new CancellationTokenSource(Config.CloseTimeout);
            await SendCloseAsync(socket, limit.Token).ConfigureAwait(false);
        }
        catch
        {
            // The peer has gone already; the abort that follows ends the connection.
        }
    }

    /// <summary>Our side of the close handshake, in turn with the sends.</summary>
    private async Task SendCloseAsync(ClientWebSocket socket, CancellationToken token)
    {
        await _sendLock.WaitAsync(token).ConfigureAwait(false);
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", token).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public override void Send(byte[] data, Action<int>? fail, Action? success)
    {
        var socket = _socket;
        bool sent = false;
        if (socket != null && ReadyState == Open)
        {
            try
            {
                if (!_sendLock.Wait(Config.SendTimeout)) throw new TimeoutException("an earlier send is still going");
                try
                {
                    SendBounded(socket, data);
                    sent = true;
                }
                finally
                {
                    _sendLock.Release();
                }
            }
            catch (Exception e)
            {
                SdkUtil.OrbixLog("###websocket send failed socket hashcode:" + _identity + " " + e.Message);
            }
        }
        if (sent) success?.Invoke();
        else fail?.Invoke(0);
    }

    /// <summary>
    /// One whole message out, given up after the send time-out by aborting the connection (what cancelling the send
    /// would do). The send takes no token: a cancellable send always takes the socket's slower path, while this one
    /// finishes at once whenever the socket's buffer has room, and only a send that has to wait is watched.
    /// </summary>
    private static void SendBounded(ClientWebSocket socket, byte[] data)
    {
        var pending = socket.SendAsync(data.AsMemory(), WebSocketMessageType.Binary, WebSocketMessageFlags.EndOfMessage, CancellationToken.None);
        if (pending.IsCompletedSuccessfully) return;
        var task = pending.AsTask();
        bool finished;
        try
        {
            finished = task.Wait(Config.SendTimeout);
        }
        catch (AggregateException)
        {
            finished = true; // the failure itself is thrown below
        }
        if (!finished)
        {
            socket.Abort();
            throw new TimeoutException("send timed out");
        }
        task.GetAwaiter().GetResult();
    }

    public override void Close(Action? success, Action? fail)
    {
        SdkUtil.OrbixLog("###websocket new task close beigin：   socket hashcode:" + _identity);
        _closeRequested = true;
        if (Volatile.Read(ref _closeReported) == 0) ReadyState = Closing;
        _ = Task.Run(async () =>
        {
            await CloseBoundedAsync().ConfigureAwait(false);
            ReadyState = Closed;
            ReportClose(_socket?.CloseStatus, "closed locally", true);
            SdkUtil.OrbixLog("###websocket new task close 线程ID:" + Environment.CurrentManagedThreadId + "   socket hashcode:" + _identity + "  threadCount:" + BusyWorkers());
            try
            {
                success?.Invoke();
            }
            catch (Exception e)
            {
                NetLog.Error("###websocket close callback failed: " + e);
            }
        });
    }

    private async Task CloseBoundedAsync()
    {
        var socket = _socket;
        if (socket == null) return;
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limit = new CancellationTokenSource(Config.CloseTimeout);
                await SendCloseAsync(socket, limit.Token).ConfigureAwait(false);
                var loop = _receiveLoop;
                if (loop != null) await loop.WaitAsync(limit.Token).ConfigureAwait(false);
            }
        }
        catch
        {
            // A peer that does not answer the close in time is cut off below.
        }
        finally
        {
            _life.Cancel();
            socket.Abort();
            socket.Dispose();
        }
    }

    private void ReportError(string message)
    {
        if (Volatile.Read(ref _closeReported) != 0) return;
        try
        {
            onError?.Invoke(new SocketEvent { Msg = message });
        }
        catch (Exception e)
        {
            SdkUtil.OrbixLog("Zub:KCPSocket OnError:" + e.Message);
        }
    }

    private void ReportClose(WebSocketCloseStatus? code, string? reason, bool clean)
    {
        if (Interlocked.Exchange(ref _closeReported, 1) != 0) return;
        Debugger.Log("ws socket close {0} {1} {2}", code, reason, clean);
        try
        {
            onClose?.Invoke();
        }
        catch (Exception e)
        {
            NetLog.Error("###websocket close handler failed: " + e);
        }
    }

    private static int BusyWorkers()
    {
        ThreadPool.GetMaxThreads(out int max, out _);
        ThreadPool.GetAvailableThreads(out int available, out _);
        return max - available;
    }
}
