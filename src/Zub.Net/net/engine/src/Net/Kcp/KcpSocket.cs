using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// The datagram transport of a connection: frames carried as reliable, ordered messages over UDP.
/// Received datagrams are queued by the receive loop and fed to the protocol by the update tick, which also
/// flushes, resends and watches the receive time-out. A failure (of receipt, of a send, the time-out or the tick
/// itself) ends the transport and is reported once: <c>onError</c>, then <c>onClose</c>.
/// </summary>
public sealed class KcpSocket : SocketTask
{
    private readonly string _url;
    private readonly int _port;
    private readonly IPEndPoint? _endPoint;
    private readonly ProtocolType _protocolType;
    private readonly KcpClient _udpClient;
    private readonly byte[] _udpRcvBuf = new byte[KcpSettings.BufferSize];
    private byte[] _kcpRcvBuf = new byte[KcpSettings.BufferSize];
    private readonly object _rcvGate = new();
    private Queue<byte[]> _rcvQueue = new(64);
    private Queue<byte[]> _forGround = new(64);
    private readonly Queue<string> _errors = new(8);
    private readonly int _recvTimeoutSec;
    private readonly Timer _timer = new();

    // The protocol object is driven by the tick and by Send on the caller's thread: one lock keeps them apart.
    private readonly object _kcpGate = new();
    private Kcp? _kcp;
    private long _lastRecvTime;
    private volatile bool _needUpdate;
    private uint _nextUpdateTime;
    private int _ended;
    private long _malformed;

    /// <summary>Makes the transport for <paramref name="address"/> ("host" or "host:port", a ws:// prefix is ignored).</summary>
    public KcpSocket(string address, bool udp, int recvTimeoutSec)
    {
        _protocolType = udp ? ProtocolType.Udp : ProtocolType.Tcp;
        _recvTimeoutSec = recvTimeoutSec;
        _udpClient = new KcpClient();
        var (_, host, port) = CommSocket.SplitAddress(address ?? "");
        _url = host;
        _port = port ?? Port.GetRelayPort();
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            _endPoint = new IPEndPoint(addresses[0], _port);
        }
        catch (Exception e)
        {
            // Reported by the first tick after Connect, like every other failure of the transport.
            Debugger.Log("KcpSocket resolve " + host + " failed: " + e.Message);
            lock (_errors) _errors.Enqueue(e.Message);
        }
    }

    /// <summary>Host name or address of the peer.</summary>
    public string Url => _url;

    /// <summary>Port of the peer.</summary>
    public int PeerPort => _port;

    /// <summary>UDP when the UDP flag was given, else TCP; recorded only.</summary>
    public ProtocolType ProtocolType => _protocolType;

    /// <summary>Datagrams dropped because they did not parse.</summary>
    public long MalformedDatagrams => Interlocked.Read(ref _malformed);

    /// <summary>The local end point once connected.</summary>
    public IPEndPoint? LocalEndPoint => _udpClient.Client?.LocalEndPoint as IPEndPoint;

    public override void Connect()
    {
        ReadyState = Connecting;
        try
        {
            if (_endPoint == null) return;
            _udpClient.Connect(_endPoint);
            if (!_udpClient.Connected) return;
            lock (_kcpGate) _kcp = KcpSettings.Create(OutputKcp);
            var remote = (IPEndPoint)_udpClient.Client.RemoteEndPoint!;
            var local = (IPEndPoint)_udpClient.Client.LocalEndPoint!;
            SdkUtil.OrbixLog("I am connected to " + remote.Address + " on port number " + remote.Port.ToString(CultureInfo.InvariantCulture));
            SdkUtil.OrbixLog("My local IpAddress is :" + local.Address + " I am connected on port number " + local.Port.ToString(CultureInfo.InvariantCulture));
            _ = ReceiveLoopAsync();
            ReadyState = Open;
            onOpen?.Invoke();
        }
        catch (Exception e)
        {
            Debugger.Log("KcpSocket connect failed: " + e.Message);
            Fault(e.Message);
        }
        finally
        {
            // Armed even when the connect failed: the tick is what reports the failure.
            if (Volatile.Read(ref _ended) == 0) _timer.SetTimer(Update, Config.K);
        }
    }

    public override void Send(byte[] data, Action<int>? fail, Action? success)
    {
        int result;
        lock (_kcpGate)
        {
            if (_kcp == null) return;
            result = _kcp.Send(data, 0, data.Length);
        }
        _needUpdate = true;
        if (result != 0) fail?.Invoke(-1);
        else success?.Invoke();
    }

    public override void Close(Action? success, Action? fail)
    {
        ReadyState = Closing;
        bool first = End();
        ReadyState = Closed;
        if (first) onClose?.Invoke();
        success?.Invoke();
    }

    /// <summary>One update tick; the timer calls it every <see cref="Config.K"/> ms.</summary>
    internal void Update()
    {
        if (Volatile.Read(ref _ended) != 0) return;
        try
        {
            Tick();
        }
        catch (Exception e)
        {
            Report(e.Message);
        }
    }

    private void Tick()
    {
        long now = KcpSettings.NowMs();
        uint current = (uint)now;
        lock (_rcvGate)
        {
            if (_rcvQueue.Count > 0) (_rcvQueue, _forGround) = (_forGround, _rcvQueue);
        }
        while (_forGround.Count > 0) Receive(_forGround.Dequeue(), now);

        string? failure = null;
        lock (_errors)
        {
            if (_errors.Count > 0) failure = _errors.Dequeue();
        }
        if (failure != null)
        {
            Report(failure);
            return;
        }

        lock (_kcpGate)
        {
            if (_kcp != null && (_needUpdate || (int)(current - _nextUpdateTime) >= 0))
            {
                _needUpdate = false;
                _kcp.Update(current);
                _nextUpdateTime = _kcp.Check(current);
            }
        }

        if (_lastRecvTime == 0) _lastRecvTime = now;
        if (now - _lastRecvTime > _recvTimeoutSec * 1000L) Fault("socket recv timeout");
    }

    private void Receive(byte[] datagram, long now)
    {
        List<byte[]> messages;
        lock (_kcpGate)
        {
            if (_kcp == null) return;
            if (_kcp.Input(datagram, 0, datagram.Length, true, true) != Kcp.InputOk)
            {
                Interlocked.Increment(ref _malformed);
                return;
            }
            _lastRecvTime = now;
            _needUpdate = true;
            messages = [];
            _kcp.ReceiveAll(ref _kcpRcvBuf, messages);
        }
        foreach (var message in messages) Deliver(message);
    }

    private void Deliver(byte[] message)
    {
        try
        {
            onMessage?.Invoke(new SocketEvent { Data = message });
        }
        catch (Exception e)
        {
            NetLog.Error("###kcp message handler failed, message dropped: " + e);
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var socket = _udpClient.Client;
        while (Volatile.Read(ref _ended) == 0)
        {
            int size;
            try
            {
                size = await socket.ReceiveAsync(_udpRcvBuf, SocketFlags.None).ConfigureAwait(false);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset)
            {
                // An unreachable peer port, reported for an earlier datagram: the peer may come back, and a peer
                // that stays away is caught by the receive time-out.
                continue;
            }
            catch (Exception e)
            {
                if (Volatile.Read(ref _ended) == 0) Fault(e.Message);
                return;
            }
            if (size == 0)
            {
                Fault("socket closed by peer");
                return;
            }
            var datagram = _udpRcvBuf.AsSpan(0, size).ToArray();
            lock (_rcvGate) _rcvQueue.Enqueue(datagram);
        }
    }

    private void OutputKcp(byte[] bytes, int size)
    {
        try
        {
            _udpClient.Client.Send(bytes, 0, size, SocketFlags.None);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset)
        {
            // As on receipt: the protocol resends, and the receive time-out ends a connection whose peer is gone.
        }
        catch (Exception e)
        {
            Fault(e.Message);
        }
    }

    /// <summary>Queues a failure for the next tick.</summary>
    private void Fault(string message)
    {
        lock (_errors) _errors.Enqueue(message);
    }

    /// <summary>Ends the transport for a failure and tells the owner once.</summary>
    private void Report(string message)
    {
        SdkUtil.OrbixLog("###kcp failure: " + message);
        if (!End()) return;
        ReadyState = Closed;
        try
        {
            onError?.Invoke(new SocketEvent(message));
        }
        finally
        {
            onClose?.Invoke();
        }
    }

    /// <summary>Stops the tick and closes the UDP client; true for the first call only.</summary>
    private bool End()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return false;
        _timer.Stop();
        try
        {
            _udpClient.Close();
        }
        catch (Exception e)
        {
            Debugger.Log("KcpSocket close: " + e.Message);
        }
        return true;
    }

    /// <summary>The UDP client, with a view of whether it is active.</summary>
    private sealed class KcpClient : UdpClient
    {
        public bool Connected => Active;
    }
}
