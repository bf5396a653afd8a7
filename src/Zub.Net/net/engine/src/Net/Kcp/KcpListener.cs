using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// The service side of the datagram transport: one UDP socket, one protocol session per client address.
/// A session starts with the first datagram of an address that parses, and ends when the address has been
/// silent for the receive time-out. Messages are handed over on the receive thread.
/// </summary>
public sealed class KcpListener : IDisposable
{
    private readonly System.Net.Sockets.Socket _socket;
    private readonly ConcurrentDictionary<IPEndPoint, KcpPeer> _peers = new();
    private readonly Action<KcpPeer, byte[]> _onMessage;
    private readonly int _recvTimeoutSec;
    private readonly Timer _timer = new();
    private readonly CancellationTokenSource _stop = new();
    private long _malformed;

    /// <summary>Listens on <paramref name="endPoint"/> (port 0 picks a free one); <paramref name="onMessage"/> gets every message.</summary>
    public KcpListener(IPEndPoint endPoint, Action<KcpPeer, byte[]> onMessage, int recvTimeoutSec = 60)
    {
        _onMessage = onMessage;
        _recvTimeoutSec = recvTimeoutSec;
        _socket = new System.Net.Sockets.Socket(endPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(endPoint);
        EndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _ = ReceiveLoopAsync();
        _timer.SetTimer(Tick, KcpSettings.Interval);
    }

    /// <summary>Where the listener is bound.</summary>
    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>Clients with a running session.</summary>
    public ICollection<KcpPeer> Peers => _peers.Values;

    /// <summary>Datagrams dropped because they did not parse.</summary>
    public long MalformedDatagrams => Interlocked.Read(ref _malformed);

    public void Dispose()
    {
        _stop.Cancel();
        _timer.Close();
        _socket.Dispose();
        _stop.Dispose();
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[KcpSettings.BufferSize];
        EndPoint any = new IPEndPoint(EndPoint.Address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token).ConfigureAwait(false);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused)
            {
                continue;
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                NetLog.Error("kcp listener stopped receiving: " + e.Message);
                return;
            }
            var remote = (IPEndPoint)result.RemoteEndPoint;
            long now = KcpSettings.NowMs();
            bool known = _peers.TryGetValue(remote, out var peer);
            peer ??= new KcpPeer(remote, Output, now);
            var messages = peer.Input(buffer, result.ReceivedBytes, now);
            if (messages == null)
            {
                Interlocked.Increment(ref _malformed);
                continue;
            }
            if (!known) peer = _peers.GetOrAdd(remote, peer);
            foreach (var message in messages)
            {
                try
                {
                    _onMessage(peer, message);
                }
                catch (Exception e)
                {
                    NetLog.Error("kcp listener message handler failed: " + e.Message);
                }
            }
        }
    }

    private void Output(byte[] bytes, int size, IPEndPoint remote)
    {
        try
        {
            _socket.SendTo(bytes, 0, size, SocketFlags.None, remote);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The protocol resends; a client that stays away times out.
        }
    }

    private void Tick()
    {
        long now = KcpSettings.NowMs();
        foreach (var (remote, peer) in _peers)
        {
            if (now - peer.LastRecvMs > _recvTimeoutSec * 1000L) _peers.TryRemove(remote, out _);
            else peer.Tick((uint)now);
        }
    }
}
