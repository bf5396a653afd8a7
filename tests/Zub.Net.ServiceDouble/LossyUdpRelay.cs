/*
 * Stands between a UDP client and a server and makes the path unreliable on purpose. The client
 * talks to the front socket and the server sees only the back socket, and one pump per socket
 * carries datagrams across to the other. Each pump decides for every datagram whether to drop it,
 * hold it or forward it. The pumps share the random source, the counters and the client's address,
 * and run until Dispose.
 */
using System.Net;
using System.Net.Sockets;

namespace Zub.Net.ServiceDouble;

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and a server: it drops a share of the datagrams each way and
/// holds some back until the next one has passed, so they arrive out of order. Seeded, so a run can be repeated.
/// </summary>
public sealed class LossyUdpRelay : IDisposable
{
    private readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _server;
    private readonly Random _random;
    /// <summary>
    /// Guards the random source, which both pumps draw from and which is not safe for concurrent
    /// use.
    /// </summary>
    private readonly object _gate = new();
    private readonly double _drop;
    private readonly double _reorder;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Learned from the client's datagrams, so replies can be returned only after the client has
    /// sent something.
    /// </summary>
    private IPEndPoint? _client;
    private long _dropped;
    private long _reordered;
    private long _passed;

    public LossyUdpRelay(IPEndPoint server, double drop, double reorder, int seed = 7)
    {
        _server = server;
        _drop = drop;
        _reorder = reorder;
        _random = new Random(seed);
        // Started last, because the pumps use the fields assigned above.
        _ = PumpAsync(_front, toServer: true);
        _ = PumpAsync(_back, toServer: false);
    }

    /// <summary>Where the client connects.</summary>
    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    public long Dropped => Interlocked.Read(ref _dropped);

    public long Reordered => Interlocked.Read(ref _reordered);

    public long Passed => Interlocked.Read(ref _passed);

    public void Dispose()
    {
        // Cancelling first lets a pump woken by the closing sockets see the stop and return
        // instead of receiving again.
        _stop.Cancel();
        _front.Dispose();
        _back.Dispose();
    }

    private async Task PumpAsync(UdpClient from, bool toServer)
    {
        // Each direction holds at most one datagram. If 1 is held and 2 passes, the order is 2, 1.
        // If 2 is dropped, 1 waits on and follows 3.
        byte[]? held = null;
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult got;
            try
            {
                got = await from.ReceiveAsync(_stop.Token);
            }
            catch (Exception)
            {
                // A receive error while running, such as a reset reported after sending to a
                // closed port, must not end the pump.
                if (_stop.IsCancellationRequested) return;
                continue;
            }
            if (toServer) _client = got.RemoteEndPoint;
            bool drop;
            bool hold;
            lock (_gate)
            {
                drop = _random.NextDouble() < _drop;
                // The second draw happens only for a datagram that is not dropped while none is
                // held. With drop 0.1 and reorder 0.2, such a datagram is held with a chance of
                // 0.9 × 0.2 = 0.18.
                hold = !drop && held == null && _random.NextDouble() < _reorder;
            }
            if (drop)
            {
                Interlocked.Increment(ref _dropped);
                continue;
            }
            if (hold)
            {
                held = got.Buffer;
                Interlocked.Increment(ref _reordered);
                continue;
            }
            Forward(got.Buffer, toServer);
            if (held != null)
            {
                Forward(held, toServer);
                held = null;
            }
        }
    }

    private void Forward(byte[] datagram, bool toServer)
    {
        try
        {
            // Sending through the opposite socket gives the server one steady address to answer,
            // and the client gets replies from the port it sent to.
            if (toServer) _back.Send(datagram, datagram.Length, _server);
            else if (_client != null) _front.Send(datagram, datagram.Length, _client);
            Interlocked.Increment(ref _passed);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
