/*
 * Tests the engine's socket and its transports below the level of requests. EventLog records the
 * connect, close and error events of a socket, and the tests compare their order and number after
 * a replacement, a drop or a close. Where the moment of a callback matters,
 * DatagramTransportFactory is swapped for one that makes HandTransport objects, which the test
 * opens itself. The factory and the Config values are static, so tests put them back when done.
 * The last test drives CommSocket alone against a hand-written peer.
 */
using System.Collections.Concurrent;
using Xunit;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util.Def;
using EngineSocket = ZubEngine.NetEngine.src.Net.Sockets.Socket;

namespace Zub.Net.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class SocketTests
{
    /// <summary>Records a socket's connection events in order.</summary>
    private sealed class EventLog
    {
        /// <summary>
        /// Concurrent because real transports may raise events on other threads while the test
        /// reads the list.
        /// </summary>
        private readonly ConcurrentQueue<string> _events = new();

        /// <summary>
        /// Create the log before the socket connects, or the first events are missed.
        /// </summary>
        public EventLog(EngineSocket socket)
        {
            foreach (var tag in new[] { SocketEventType.connect, SocketEventType.connectClose, SocketEventType.connectError })
                socket.OnEvent(tag, e => _events.Enqueue(e.Tag));
        }

        public string[] Events => _events.ToArray();

        public int Count(string tag) => _events.Count(e => e == tag);

        /// <summary>
        /// The count is the total since the log was created, not the number of new events. On
        /// time-out the exception lists what did arrive.
        /// </summary>
        public async Task WaitAsync(string tag, int count)
        {
            var deadline = DateTime.UtcNow + EngineRig.Wait;
            while (Count(tag) < count)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException(string.Join(", ", Events));
                await Task.Delay(10);
            }
        }
    }

    [Fact]
    public async Task Each_transport_reports_its_close_once_whether_replaced_dropped_or_closed()
    {
        await using var service = await MultiplayerServiceDouble.StartAsync();
        EngineRig.Configure(service.Host, service.Port, null);
        var socket = new EngineSocket(0, false, service.Host + ":" + service.Port);
        var log = new EventLog(socket);
        socket.ConnectSocketTask("test");
        await log.WaitAsync(SocketEventType.connect, 1);

        // The replaced transport must report its close before the new one reports its connect.
        socket.ConnectNewSocketTask(socket.Url);
        await log.WaitAsync(SocketEventType.connect, 2);
        service.Reset(ServiceLink.Common);
        await log.WaitAsync(SocketEventType.connect, 3);
        // A deliberate close adds a third connectClose but no connectError, and must not lead to a
        // reconnection.
        socket.CloseSocketTask(null, null);
        await log.WaitAsync(SocketEventType.connectClose, 3);
        // Leaves time for a doubled close event or an unwanted reconnection to appear before the
        // exact list is compared.
        await Task.Delay(400);

        // Three transports give three connects and three closes. The first pair ends by
        // replacement, the second by the reset, which alone adds connectError, and the third by
        // the close.
        Assert.Equal(["connect", "connectClose", "connect", "connectError", "connectClose", "connect", "connectClose"], log.Events);
        Assert.Empty(service.Connections(ServiceLink.Common));
        Assert.Equal(3, service.Attempts.Count);
        socket.DestroySocketTask();
    }

    [Fact]
    public async Task Replacing_a_connection_to_a_silent_server_is_bounded_by_the_close_time_out()
    {
        await using var service = await MultiplayerServiceDouble.StartAsync();
        EngineRig.Configure(service.Host, service.Port, null);
        Config.CloseTimeout = 300;
        var socket = new EngineSocket(0, false, service.Host + ":" + service.Port);
        var log = new EventLog(socket);
        socket.ConnectSocketTask("test");
        var first = await service.WaitForConnectionAsync(ServiceLink.Common, EngineRig.Wait);
        await log.WaitAsync(SocketEventType.connect, 1);
        // Set only once the first connection is open, so that the connection can be made but its
        // closing goes unanswered.
        service.Common.Silent = true;

        // Read from the server's clock so that it can be subtracted from OpenedAt.
        long started = service.Server.Settings.Clock();
        socket.ConnectNewSocketTask(socket.Url);
        var second = await service.WaitForNewConnectionAsync(ServiceLink.Common, first.Id, EngineRig.Wait);

        // The lower bound shows that the engine did wait for the close, with 50 ms allowed for
        // timer error. The upper bound leaves 1500 ms beyond the 300 ms time-out for connecting.
        Assert.InRange(second.OpenedAt - started, 250, 300 + 1500);
        await log.WaitAsync(SocketEventType.connect, 2);
        Assert.Equal(1, log.Count(SocketEventType.connectClose));
        socket.DestroySocketTask();
        Config.CloseTimeout = 1000;
    }

    /// <summary>A transport the test drives by hand.</summary>
    private sealed class HandTransport : SocketTask
    {
        public override void Connect() => ReadyState = Connecting;

        public override void Send(byte[] data, Action<int>? fail, Action? success) => success?.Invoke();

        /// <summary>
        /// Completes within the call. The state changes first, so that onClose and success already
        /// see the transport as Closed.
        /// </summary>
        public override void Close(Action? success, Action? fail)
        {
            ReadyState = Closed;
            onClose?.Invoke();
            success?.Invoke();
        }

        /// <summary>
        /// Plays the part of the network: Connect stops at Connecting until the test calls this.
        /// </summary>
        public void Opened()
        {
            ReadyState = Open;
            onOpen?.Invoke();
        }
    }

    [Fact]
    public void Callbacks_of_a_replaced_transport_are_ignored()
    {
        var made = new List<HandTransport>();
        var factory = EngineSocket.DatagramTransportFactory;
        bool udp = Config.EnableUdp;
        // Each transport is kept in the order it was made, so made[0] is the replaced one and
        // made[1] its successor.
        EngineSocket.DatagramTransportFactory = (_, _, _) => { var t = new HandTransport(); made.Add(t); return t; };
        Config.EnableUdp = true;
        // Reconnection is allowed, so the check that the timer is off shows that the late close
        // was ignored.
        Config.ReconnectMaxTimes = 5;
        try
        {
            var socket = new EngineSocket(0, true, "host:1");
            var log = new EventLog(socket);
            int messages = 0;
            socket.OnEvent(SocketEventType.message, _ => messages++);
            socket.ConnectSocketTask("test");
            made[0].Opened();

            socket.ConnectNewSocketTask("host:1");
            made[1].Opened();
            // Calls the old transport's callbacks directly, as a late network event would. Once
            // the replacement is open they must not deliver a message, log an event or start a
            // reconnection.
            made[0].onMessage!(new SocketEvent { Data = [1] });
            made[0].onError!(new SocketEvent("late"));
            made[0].onClose!();

            Assert.Equal(2, made.Count);
            Assert.Equal(0, messages);
            Assert.Equal(["connect", "connectClose", "connect"], log.Events);
            Assert.True(socket.IsSocketStatus("connect"));
            Assert.False(socket.ReconnectTimer.Enabled);
            socket.DestroySocketTask();
        }
        finally
        {
            EngineSocket.DatagramTransportFactory = factory;
            Config.EnableUdp = udp;
        }
    }

    [Fact]
    public async Task A_destroy_while_a_transport_is_being_made_closes_that_transport()
    {
        var made = new ConcurrentQueue<HandTransport>();
        var factory = EngineSocket.DatagramTransportFactory;
        bool udp = Config.EnableUdp;
        EngineSocket? socket = null;
        Task? destroy = null;
        // Runs inside ConnectSocketTask, by which time the socket variable is assigned, so the
        // destroy has an object to work on.
        EngineSocket.DatagramTransportFactory = (_, _, _) =>
        {
            // The engine stops on another thread while this reconnect is making its transport.
            destroy = Task.Run(() => socket!.DestroySocketTask());
            // The wait is limited because the destroy may itself be waiting for this thread to
            // finish making the transport. An unlimited wait could then hang both.
            destroy.Wait(200);
            var t = new HandTransport();
            made.Enqueue(t);
            return t;
        };
        Config.EnableUdp = true;
        Config.ReconnectMaxTimes = 5;
        try
        {
            socket = new EngineSocket(0, true, "host:1");
            socket.ConnectSocketTask("test");
            await destroy!.WaitAsync(EngineRig.Wait);

            var transport = Assert.Single(made);
            // The transport was handed over after the destroy had begun, yet it must not be left
            // open.
            Assert.Equal(SocketTask.Closed, transport.ReadyState);
            Assert.True(socket.IsSocketStatus("close"));
        }
        finally
        {
            EngineSocket.DatagramTransportFactory = factory;
            Config.EnableUdp = udp;
        }
    }

    [Fact]
    public void A_socket_never_connected_is_closed_and_fails_sends_with_minus_1()
    {
        var socket = new EngineSocket(1, false, "");
        int code = 0;

        // The code is checked straight after the call, so the failure has to be reported before
        // Send returns.
        socket.Send([1, 2, 3], c => code = c, null);

        Assert.True(socket.IsSocketStatus("close"));
        Assert.Equal(-1, code);
        Assert.Throws<InvalidOperationException>(() => socket.OpenSocketTask("test"));
    }

    [Fact]
    public async Task A_send_the_peer_never_takes_fails_after_the_send_time_out_and_drops_the_connection()
    {
        // A peer that opens the connection and then stops reading: the socket buffers fill and a send has to wait.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port, which is read back here.
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var accepted = Task.Run(async () =>
        {
            var peer = await listener.AcceptSocketAsync();
            var request = new System.Text.StringBuilder();
            var chunk = new byte[1024];
            // Reads up to the blank line that ends the HTTP request headers; one Receive may bring
            // only part of them.
            while (!request.ToString().Contains("\r\n\r\n"))
                request.Append(System.Text.Encoding.ASCII.GetString(chunk, 0, peer.Receive(chunk)));
            // 18 is the length of "Sec-WebSocket-Key:", so the slice leaves the header's value.
            string key = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
            // The WebSocket handshake requires this answer: the key joined to the protocol's fixed
            // GUID, hashed with SHA-1 and written in Base64. With another value the client would
            // refuse the connection.
            string accept = Convert.ToBase64String(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            peer.Send(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"));
            return peer;
        });
        int sendTimeout = Config.SendTimeout;
        Config.SendTimeout = 300;
        var transport = new CommSocket("127.0.0.1", port);
        using var opened = new ManualResetEventSlim();
        using var closed = new ManualResetEventSlim();
        string? error = null;
        transport.onOpen = opened.Set;
        transport.onClose = closed.Set;
        transport.onError = e => error = e.Msg;
        try
        {
            transport.Connect();
            Assert.True(opened.Wait(EngineRig.Wait), "not opened: " + error);
            using var peer = await accepted.WaitAsync(EngineRig.Wait);

            var message = new byte[1 << 20];
            // failCode starts at 1 so that a reported 0 can be told from no report. The cap of
            // 1000 sends of 1 MiB ends the loop if the buffers do not fill.
            int failCode = 1, sends = 0;
            // Sends on a worker thread, so that a Send that blocks for good ends in the 60-second
            // wait instead of hanging the test.
            var sender = Task.Run(() =>
            {
                while (failCode != 0 && sends < 1000)
                {
                    sends++;
                    transport.Send(message, code => failCode = code, null);
                }
            });
            await sender.WaitAsync(TimeSpan.FromSeconds(60));

            // A send that times out on an open connection reports 0, while a socket never
            // connected reports -1.
            Assert.Equal(0, failCode);
            Assert.True(sends < 1000, "the peer's buffers never filled");
            Assert.True(closed.Wait(EngineRig.Wait), "the connection was not dropped");
            Assert.Equal(SocketTask.Closed, transport.ReadyState);
        }
        finally
        {
            Config.SendTimeout = sendTimeout;
        }
    }
}
