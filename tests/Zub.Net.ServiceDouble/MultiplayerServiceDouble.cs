using System.Diagnostics;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Google.Protobuf;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using Zub.RoomService.Rooms;
using Zub.RoomService.Sessions;
using ZubEngine.NetEngine;

namespace Zub.Net.ServiceDouble;

/// <summary>
/// The room service's listeners as the engine tests drive them: a per-command table of scripted answers
/// (late, repeated, under a wrong sequence text), links that refuse, stall or fall silent, raw frames and
/// pushes sent at will, and a record of every connection attempt and message with its time.
/// </summary>
public sealed class MultiplayerServiceDouble : IServiceTap, IAsyncDisposable
{
    [ThreadStatic] private static ReceivedEnvelope? _current;

    private readonly List<ReceivedEnvelope> _received = [];
    private readonly List<ConnectionAttempt> _attempts = [];
    private readonly object _recordGate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource _stopping = new();
    private readonly bool _ownsHost;
    private ServiceHost? _host;

    internal MultiplayerServiceDouble(bool ownsHost)
    {
        _ownsHost = ownsHost;
    }

    /// <summary>The service's listeners behind the double.</summary>
    public ServiceHost Server => _host ?? throw new InvalidOperationException("the double has not started");

    /// <summary>Port of the common listener; the relay listener is at <see cref="RelayPort"/>.</summary>
    public int Port => Server.Port;

    public int RelayPort => Server.RelayPort;

    /// <summary>The address to configure the engine with: the host alone (the engine adds the port).</summary>
    public string Host => "127.0.0.1";

    /// <summary>Signs the game sessions that the rooms behind the double check.</summary>
    public SessionTokens Sessions { get; private set; } = new(RandomNumberGenerator.GetBytes(32));

    public LinkScript Common { get; } = new();

    public LinkScript Relay { get; } = new();

    /// <summary>Answers commands without a handler of their own; the default answers success with an empty body.</summary>
    public DoubleHandler Fallback { get; set; } = _ => DoubleReply.Ok();

    /// <summary>Time since the double started, on the clock of <see cref="ReceivedEnvelope.At"/>.</summary>
    public TimeSpan Now => _clock.Elapsed;

    /// <summary>Whether received messages are kept (<see cref="Received"/>).</summary>
    public bool Record { get; set; } = true;

    public LinkScript Script(ServiceLink link) => link == ServiceLink.Common ? Common : Relay;

    /// <summary>
    /// Starts both listeners at port P and P + 2000 (a free pair when none is given). Unless told otherwise it
    /// closes no connection for not entering or going silent: the engine tests hold connections as they like.
    /// </summary>
    public static async Task<MultiplayerServiceDouble> StartAsync(int port = 0, RoomServiceSettings? settings = null)
    {
        var service = new MultiplayerServiceDouble(ownsHost: true);
        settings ??= new RoomServiceSettings { EntryTimeout = TimeSpan.Zero, SilenceTimeout = TimeSpan.Zero };
        service.Attach(await ServiceHost.StartAsync(port, settings, service).ConfigureAwait(false));
        return service;
    }

    internal void Attach(ServiceHost host, SessionTokens? sessions = null)
    {
        _host = host;
        if (sessions != null) Sessions = sessions;
        // Behind the engine tests, any command is answered; the service itself says "not served".
        else host.Fallback = request => Answer(request, Fallback);
    }

    /// <summary>Sets the scripted handler of one command, replacing an earlier one (a room command's too).</summary>
    public void On(int cmd, DoubleHandler handler) => Server.On(cmd, request => Answer(request, handler));

    /// <summary>Every message received so far, in order of arrival.</summary>
    public IReadOnlyList<ReceivedEnvelope> Received
    {
        get { lock (_recordGate) return _received.ToArray(); }
    }

    /// <summary>Forgets the messages received so far.</summary>
    public void ClearReceived()
    {
        lock (_recordGate) _received.Clear();
    }

    /// <summary>Every connection attempt so far, refused or accepted.</summary>
    public IReadOnlyList<ConnectionAttempt> Attempts
    {
        get { lock (_recordGate) return _attempts.ToArray(); }
    }

    /// <summary>The connections open now on one link, oldest first.</summary>
    public IReadOnlyList<ServiceConnection> Connections(ServiceLink link) => Server.Connections(link);

    /// <summary>Waits until a received message matches; fails after <paramref name="timeout"/>.</summary>
    public async Task<ReceivedEnvelope> WaitForAsync(Func<ReceivedEnvelope, bool> match, TimeSpan timeout)
    {
        var deadline = _clock.Elapsed + timeout;
        while (true)
        {
            var found = Received.FirstOrDefault(match);
            if (found != null) return found;
            if (_clock.Elapsed > deadline) throw new TimeoutException("the double received no matching message within " + timeout);
            await Task.Delay(10).ConfigureAwait(false);
        }
    }

    /// <summary>Waits until <paramref name="count"/> connections are open on a link.</summary>
    public async Task<ServiceConnection> WaitForConnectionAsync(ServiceLink link, TimeSpan timeout, int count = 1)
    {
        var deadline = _clock.Elapsed + timeout;
        while (true)
        {
            var open = Connections(link);
            if (open.Count >= count) return open[^1];
            if (_clock.Elapsed > deadline) throw new TimeoutException("no " + link + " connection within " + timeout);
            await Task.Delay(10).ConfigureAwait(false);
        }
    }

    /// <summary>Waits for a connection on a link opened after the one numbered <paramref name="afterId"/>.</summary>
    public async Task<ServiceConnection> WaitForNewConnectionAsync(ServiceLink link, int afterId, TimeSpan timeout)
    {
        var deadline = _clock.Elapsed + timeout;
        while (true)
        {
            var found = Connections(link).FirstOrDefault(c => c.Id > afterId);
            if (found != null) return found;
            if (_clock.Elapsed > deadline) throw new TimeoutException("no new " + link + " connection within " + timeout);
            await Task.Delay(10).ConfigureAwait(false);
        }
    }

    /// <summary>Cuts every open connection of a link without a close handshake.</summary>
    public void Reset(ServiceLink link)
    {
        foreach (var connection in Connections(link)) connection.Reset();
    }

    /// <summary>Cuts one player's open connections of a link without a close handshake.</summary>
    public void Drop(ServiceLink link, string playerId)
    {
        foreach (var connection in Connections(link))
            if (Speaks(connection, playerId)) connection.Reset();
    }

    /// <summary>Cuts only the relay connections.</summary>
    public void DropRelay() => Reset(ServiceLink.Relay);

    /// <summary>Sends one message as it is to every open connection of a link.</summary>
    public Task SendRawAsync(ServiceLink link, byte[] data, WebSocketMessageType type = WebSocketMessageType.Binary)
        => Task.WhenAll(Connections(link).Select(c => c.SendAsync(data, type)));

    /// <summary>Sends a reply envelope under any sequence text (known, unknown or repeated) to every open connection of a link.</summary>
    public Task ReplyAsync(ServiceLink link, string seq, int errCode = 0, string errMsg = "", IMessage? body = null)
        => SendRawAsync(link, WireFrames.Reply(seq, errCode, errMsg, body?.ToByteArray()));

    /// <summary>Sends a push to every open connection of a link, or only to those of one player.</summary>
    public Task PushAsync(ServiceLink link, int type, IMessage? body, string seq = "", string? toPlayer = null)
    {
        byte[] frame = WireFrames.Push(type, body?.ToByteArray(), seq);
        var targets = Connections(link).Where(c => toPlayer == null || Speaks(c, toPlayer));
        return Task.WhenAll(targets.Select(c => c.SendAsync(frame)));
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        if (_ownsHost && _host != null) await _host.DisposeAsync().ConfigureAwait(false);
    }

    bool IServiceTap.Refuse(ServiceLink link)
    {
        bool refused = Script(link).Refuse;
        lock (_recordGate) _attempts.Add(new ConnectionAttempt(link, _clock.Elapsed, refused));
        return refused;
    }

    bool IServiceTap.Hold(ServiceLink link) => Script(link).StallHandshake;

    bool IServiceTap.Silent(ServiceLink link) => Script(link).Silent;

    void IServiceTap.Received(ServiceConnection connection, byte[] data, bool isText, ClientSendServerReq? request)
    {
        var received = new ReceivedEnvelope(connection.Link, connection.Id, _clock.Elapsed, data, isText, request);
        _current = received;
        if (Record)
        {
            lock (_recordGate) _received.Add(received);
        }
    }

    private static bool Speaks(ServiceConnection c, string playerId) =>
        string.Equals(c.PlayerId, playerId, StringComparison.Ordinal) || (!c.IsBound && string.Equals(c.ClaimedId, playerId, StringComparison.Ordinal));

    private ServiceReply? Answer(ServiceRequest request, DoubleHandler handler)
    {
        var received = _current ?? new ReceivedEnvelope(request.Link, request.Connection.Id, _clock.Elapsed, [], false, request.Envelope);
        var reply = handler(new DoubleRequest(this, request.Connection, received));
        if (reply == null) return null;
        if (reply.Plain) return new ServiceReply(reply.ErrCode, reply.ErrMsg, reply.Body);
        _ = AnswerLaterAsync(request.Connection, received, reply);
        return null;
    }

    private async Task AnswerLaterAsync(ServiceConnection connection, ReceivedEnvelope received, DoubleReply reply)
    {
        if (reply.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(reply.Delay, _stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (Script(connection.Link).Silent) return;
        byte[] frame = WireFrames.Reply(reply.Seq ?? received.Seq, reply.ErrCode, reply.ErrMsg, reply.RawBody ?? reply.Body?.ToByteArray());
        for (int i = 0; i < Math.Max(1, reply.Times); i++) connection.Send(frame);
    }
}

/// <summary>Puts the service's rooms behind a double.</summary>
public static class DoubleRooms
{
    /// <summary>
    /// Answers the room, room-chat and frame commands with <paramref name="rooms"/> (new rooms checking the
    /// double's sessions when none are given), exactly as the room service does.
    /// </summary>
    public static ServiceRooms AddRooms(this MultiplayerServiceDouble service, ServiceRooms? rooms = null)
    {
        rooms ??= new ServiceRooms(service.Sessions);
        rooms.Serve(service.Server);
        return rooms;
    }
}
