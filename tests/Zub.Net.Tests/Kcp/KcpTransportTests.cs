/*
 * Runs the datagram transport over loopback sockets. Most tests open a Client against an echoing
 * listener, directly or through a relay that drops and reorders, then send and poll what the
 * Client has recorded. Others use a bare UdpClient as the peer, to stay silent or to send
 * hand-made datagrams. Some tests change process-wide settings or the engine clock and put them
 * back at the end; the shared collection keeps xunit from running them in parallel with the other
 * tests of that collection.
 */
using Zub.Net.Tests.Engine;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Xunit;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;

namespace Zub.Net.Tests.Kcp;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The datagram transport over real UDP on 127.0.0.1, against the service-side listener.</summary>
[Collection(Engine.EngineCollection.Name)]
public sealed class KcpTransportTests
{
    /// <summary>
    /// An upper bound for a failing run, not a delay: the waits end as soon as their condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Thousand_frames_arrive_in_order_through_a_relay_that_drops_and_reorders()
    {
        using var listener = new KcpListener(new IPEndPoint(IPAddress.Loopback, 0), (peer, msg) => peer.Send(msg));
        using var relay = new LossyUdpRelay(listener.EndPoint, drop: 0.2, reorder: 0.05);
        await using var client = await Client.OpenAsync(relay.Port);

        var sent = Enumerable.Range(0, 1000).Select(Frame).ToArray();
        int refused = 0;
        // The first callback reports a failed send. It may run on another thread, hence the
        // interlocked count, which must still be zero once everything has come back.
        foreach (var frame in sent) client.Socket.Send(frame, _ => Interlocked.Increment(ref refused), null);

        await client.WaitForAsync(1000);
        Assert.Equal(0, refused);
        Assert.Equal(sent, client.Received.ToArray());
        // Lower bounds on the damage done, so the test cannot pass over a link that happened to
        // lose nothing.
        Assert.True(relay.Dropped > 100, "dropped " + relay.Dropped);
        Assert.True(relay.Reordered > 10, "reordered " + relay.Reordered);
        Assert.Empty(client.Events);
    }

    [Fact]
    public async Task A_connection_with_the_udp_flag_carries_its_frames_over_the_datagram_transport()
    {
        using var listener = new KcpListener(new IPEndPoint(IPAddress.Loopback, 0), (peer, msg) => peer.Send(msg));
        var socket = new ZubEngine.NetEngine.src.Net.Sockets.Socket(7, true, "127.0.0.1:" + listener.Port);
        var echoed = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.OnEvent(SocketEventType.message, e => echoed.TrySetResult(e.Data!));
        int maxTimes = Config.ReconnectMaxTimes;
        try
        {
            // Earlier engine tests leave their own settings behind.
            Config.ReconnectMaxTimes = 15;
            // Config.EnableUdp is not set here, yet the KcpSocket assertion needs it on, since the
            // udp flag of the connection does not suffice alone.
            socket.OpenSocketTask("test");
            Assert.IsType<KcpSocket>(socket.SocketTask);
            Assert.True(socket.IsSocketStatus("connect"));

            socket.Send(Frame(5), null, null);

            Assert.Equal(Frame(5), await echoed.Task.WaitAsync(Wait));
            Assert.Single(listener.Peers);
        }
        finally
        {
            socket.DestroySocketTask();
            Config.ReconnectMaxTimes = maxTimes;
        }
    }

    /// <summary>
    /// The remaining combination, both flags on, is the one the previous test covers.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_connection_gets_the_websocket_transport_unless_both_udp_flags_are_set(bool udpFlag, bool enableUdp)
    {
        bool udp = Config.EnableUdp;
        int maxTimes = Config.ReconnectMaxTimes;
        // Nothing has to answer on this port: OpenSocketTask picks the transport class before it
        // returns, and the type is all that is checked.
        var socket = new ZubEngine.NetEngine.src.Net.Sockets.Socket(0, udpFlag, "127.0.0.1:1");
        try
        {
            Config.EnableUdp = enableUdp;
            Config.ReconnectMaxTimes = 15;
            socket.OpenSocketTask("test");
            Assert.IsType<CommSocket>(socket.SocketTask);
        }
        finally
        {
            // The socket is taken down before the settings go back, so it does not run on under
            // the restored values.
            socket.DestroySocketTask();
            Config.EnableUdp = udp;
            Config.ReconnectMaxTimes = maxTimes;
        }
    }

    /// <summary>
    /// With 1376 bytes to a fragment these sizes give 2, 4, 48 and 255 fragments, the last being
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData(1377)]
    [InlineData(4273)]
    [InlineData(64 * 1024)]
    [InlineData(255 * 1376)]
    public async Task Long_messages_fragment_and_come_back_whole(int size)
    {
        using var listener = new KcpListener(new IPEndPoint(IPAddress.Loopback, 0), (peer, msg) => peer.Send(msg));
        using var relay = new LossyUdpRelay(listener.EndPoint, drop: 0.1, reorder: 0.05);
        await using var client = await Client.OpenAsync(relay.Port);
        var message = new byte[size];
        // Seeded with the size, so a failing case repeats with the same bytes.
        new Random(size).NextBytes(message);
        var small = Frame(1);

        client.Socket.Send(message, null, null);
        // Fits in a single fragment, yet must come out second: a later message may not overtake
        // one that is still being reassembled.
        client.Socket.Send(small, null, null);

        await client.WaitForAsync(2);
        Assert.Equal(message, client.Received.First());
        Assert.Equal(small, client.Received.Last());
    }

    [Fact]
    public async Task A_message_of_more_than_the_fragment_limit_is_refused()
    {
        using var listener = new KcpListener(new IPEndPoint(IPAddress.Loopback, 0), (peer, msg) => peer.Send(msg));
        await using var client = await Client.OpenAsync(listener.Port);
        int? code = null;
        bool success = false;

        client.Socket.Send(new byte[255 * 1376 + 1], c => code = c, () => success = true);

        // Checked straight after Send, so the refusal must be reported before Send returns.
        Assert.Equal(-1, code);
        Assert.False(success);
    }

    [Fact]
    public void A_silent_peer_is_reported_once_after_the_receive_time_out()
    {
        // Installed before the socket exists, so that the timers it schedules land on the manual
        // clock.
        using var time = ManualEngineTime.Install();
        // A bound port that is not read from: the datagrams have somewhere to go, but no reply
        // comes.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var events = new List<string>();
        var socket = new KcpSocket("127.0.0.1:" + ((IPEndPoint)silent.Client.LocalEndPoint!).Port, true, 60);
        socket.onError = e => events.Add("error:" + e.Msg);
        socket.onClose = () => events.Add("close");
        socket.onOpen = () => events.Add("open");
        socket.Connect();

        // The time-out given to the constructor is 60 seconds. At 59 nothing may happen, at 61 the
        // error and the close are due, and a further minute shows that neither is repeated.
        time.Advance(59_000);
        Assert.Equal(["open"], events);
        Assert.Equal(SocketTask.Open, socket.ReadyState);

        time.Advance(2_000);
        time.Advance(60_000);
        Assert.Equal(["open", "error:socket recv timeout", "close"], events);
        Assert.Equal(SocketTask.Closed, socket.ReadyState);
        // Closing a transport that is already closed must add no event.
        socket.Close(null, null);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public async Task An_empty_datagram_from_the_peer_ends_the_transport_with_one_error_then_one_close()
    {
        using var peer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        await using var client = await Client.OpenAsync(((IPEndPoint)peer.Client.LocalEndPoint!).Port);

        await peer.SendAsync(Array.Empty<byte>(), 0, client.Socket.LocalEndPoint!);

        await client.WaitClosedAsync();
        // Leaves time for a surplus event to show up before the exact comparison.
        await Task.Delay(100);
        Assert.Equal(["error:socket closed by peer", "close"], client.Events.ToArray());
        Assert.Equal(SocketTask.Closed, client.Socket.ReadyState);
    }

    [Fact]
    public async Task Malformed_datagrams_are_dropped_and_counted_and_the_connection_goes_on()
    {
        using var peer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        await using var client = await Client.OpenAsync(((IPEndPoint)peer.Client.LocalEndPoint!).Port);
        var cases = KcpProtocolTests.Malformed().Select(row => (byte[])row[0]).ToArray();

        foreach (var datagram in cases) await peer.SendAsync(datagram, datagram.Length, client.Socket.LocalEndPoint!);
        // A bare protocol end that shares the peer's UDP socket, so its segment comes from the
        // same address as the bad datagrams. Flush sends it at once, without a clock running.
        var sender = KcpSettings.Create((bytes, size) => peer.Send(bytes.AsSpan(0, size).ToArray(), size, client.Socket.LocalEndPoint!));
        sender.Send([1, 2, 3], 0, 3);
        sender.Flush(0);

        await client.WaitForAsync(1);
        // Read after the valid message has arrived, which was sent behind the bad ones.
        Assert.Equal(cases.Length, client.Socket.MalformedDatagrams);
        // Two of the bad datagrams begin with a valid segment for the same first sequence number.
        // Had either been taken, its zero bytes would stand here instead.
        Assert.Equal(new byte[] { 1, 2, 3 }, client.Received.Single());
        Assert.Empty(client.Events);
    }

    /// <summary>
    /// The port is settled in the constructor, so no connection is opened. An explicit port, here
    /// 4300, wins over both settings, and the scheme may be in upper case.
    /// </summary>
    [Theory]
    [InlineData(true, 4100)]
    [InlineData(false, 4200)]
    public void An_address_without_a_port_takes_the_relay_port_of_the_setting(bool enableUdp, int expected)
    {
        bool udp = Config.EnableUdp;
        int udpPort = Port.UdpRelayPort;
        int tcpPort = Port.TcpRelayPort;
        try
        {
            Config.EnableUdp = enableUdp;
            Port.UdpRelayPort = 4100;
            Port.TcpRelayPort = 4200;
            Assert.Equal(expected, new KcpSocket("ws://127.0.0.1", true, 60).PeerPort);
            Assert.Equal(4300, new KcpSocket("WS://127.0.0.1:4300", true, 60).PeerPort);
        }
        finally
        {
            Config.EnableUdp = udp;
            Port.UdpRelayPort = udpPort;
            Port.TcpRelayPort = tcpPort;
        }
    }

    /// <summary>
    /// The index fills the first four bytes and also sets the body length, 8 to 307 bytes, so
    /// frames differ and a swap or loss shows on comparison. Frame(5) has a body of 13 bytes.
    /// </summary>
    private static byte[] Frame(int index)
    {
        var body = new byte[8 + index % 300];
        BitConverter.TryWriteBytes(body, index);
        return ZubEngine.NetEngine.src.Net.Net.BuildData((byte)MessageDataTag.ClientPre, body, (byte)MessageDataTag.ClientEnd);
    }

    /// <summary>A transport connected to a local port, recording what it hands over.</summary>
    private sealed class Client : IAsyncDisposable
    {
        private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Handlers are attached here, ahead of Connect in OpenAsync, so no early event is missed.
        /// </summary>
        private Client(int port)
        {
            Socket = new KcpSocket("127.0.0.1:" + port, true, 60);
            Socket.onMessage = e => Received.Enqueue(e.Data!);
            Socket.onError = e => Events.Enqueue("error:" + e.Msg);
            Socket.onClose = () =>
            {
                Events.Enqueue("close");
                _closed.TrySetResult();
            };
        }

        public KcpSocket Socket { get; }

        public ConcurrentQueue<byte[]> Received { get; } = new();

        public ConcurrentQueue<string> Events { get; } = new();

        public static Task<Client> OpenAsync(int port)
        {
            var client = new Client(port);
            client.Socket.Connect();
            // The transport has to be open when Connect returns; no answer from the peer is
            // awaited.
            Assert.Equal(SocketTask.Open, client.Socket.ReadyState);
            return Task.FromResult(client);
        }

        public async Task WaitForAsync(int count)
        {
            var deadline = DateTime.UtcNow + Wait;
            while (Received.Count < count)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("received " + Received.Count + " of " + count);
                // An error or a close means the missing messages will not come, so this fails at
                // once with the events in its text instead of running into the time-out.
                if (!Events.IsEmpty) throw new InvalidOperationException(string.Join(", ", Events));
                await Task.Delay(10);
            }
        }

        public Task WaitClosedAsync() => _closed.Task.WaitAsync(Wait);

        public ValueTask DisposeAsync()
        {
            // Detached first, so that the clean-up is not recorded as a close.
            Socket.onClose = null;
            Socket.Close(null, null);
            return ValueTask.CompletedTask;
        }
    }
}
