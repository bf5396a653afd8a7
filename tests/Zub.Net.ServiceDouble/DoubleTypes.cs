using Google.Protobuf;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.Net.ServiceDouble;

/// <summary>One message the double received, as it arrived, with when it arrived.</summary>
/// <param name="Link">The listener it came in on.</param>
/// <param name="ConnectionId">The connection, numbered from 1 in order of acceptance.</param>
/// <param name="At">Time since the double started.</param>
/// <param name="Raw">The whole message as received (frame bytes, or the text's bytes).</param>
/// <param name="IsText">A text message rather than a binary one.</param>
/// <param name="Request">The request envelope when the message was a well-formed request frame; otherwise null.</param>
public sealed record ReceivedEnvelope(ServiceLink Link, int ConnectionId, TimeSpan At, byte[] Raw, bool IsText, ClientSendServerReq? Request)
{
    public int Cmd => Request == null ? -1 : (int)Request.Cmd;

    public string Seq => Request?.Seq ?? "";

    /// <summary>The sender as the envelope names it (its "userId" entry).</summary>
    public string SenderId => Request != null && Request.Metadata.TryGetValue("userId", out var id) ? id : "";

    /// <summary>The envelope's body parsed as <typeparamref name="T"/>.</summary>
    public T Body<T>() where T : IMessage<T>, new()
    {
        var message = new T();
        if (Request != null) message.MergeFrom(Request.Body);
        return message;
    }
}

/// <summary>An attempt to connect to one of the listeners.</summary>
public sealed record ConnectionAttempt(ServiceLink Link, TimeSpan At, bool Refused);

/// <summary>A request as a scripted handler sees it.</summary>
public sealed class DoubleRequest
{
    internal DoubleRequest(MultiplayerServiceDouble service, ServiceConnection connection, ReceivedEnvelope received)
    {
        Service = service;
        Connection = connection;
        Received = received;
    }

    public MultiplayerServiceDouble Service { get; }

    public ServiceConnection Connection { get; }

    public ReceivedEnvelope Received { get; }

    public ServiceLink Link => Received.Link;

    public ClientSendServerReq Envelope => Received.Request!;

    public int Cmd => Received.Cmd;

    public string Seq => Received.Seq;

    /// <summary>The sender's id, as the envelope names it.</summary>
    public string SenderId => Received.SenderId;

    public T Body<T>() where T : IMessage<T>, new() => Received.Body<T>();
}

/// <summary>What a scripted handler answers with; a null reply means no answer at all.</summary>
public sealed class DoubleReply
{
    public int ErrCode { get; init; }

    public string ErrMsg { get; init; } = "";

    /// <summary>The reply message, serialised into the envelope's body.</summary>
    public IMessage? Body { get; init; }

    /// <summary>Body bytes used as they are (for bodies that must not decode); wins over <see cref="Body"/>.</summary>
    public byte[]? RawBody { get; init; }

    /// <summary>How long to wait before answering; the connection keeps reading meanwhile.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>How many copies of the reply to send (2 or more repeats the sequence text).</summary>
    public int Times { get; init; } = 1;

    /// <summary>Answers under another sequence text than the request's.</summary>
    public string? Seq { get; init; }

    public static DoubleReply Ok(IMessage? body = null) => new() { Body = body };

    public static DoubleReply Error(int code, string msg = "") => new() { ErrCode = code, ErrMsg = msg };

    public static DoubleReply Late(TimeSpan delay, IMessage? body = null) => new() { Body = body, Delay = delay };

    internal bool Plain => Delay <= TimeSpan.Zero && Times == 1 && Seq == null && RawBody == null;
}

/// <summary>Answers one request; return null to leave it unanswered.</summary>
public delegate DoubleReply? DoubleHandler(DoubleRequest request);

/// <summary>How one listener misbehaves; every switch can change while connections are open.</summary>
public sealed class LinkScript
{
    private volatile bool _refuse;
    private volatile bool _silent;
    private volatile bool _stallHandshake;

    /// <summary>Refuses new connections (the upgrade is answered with 503).</summary>
    public bool Refuse
    {
        get => _refuse;
        set => _refuse = value;
    }

    /// <summary>Answers nothing: no replies, no heartbeats, not even the close handshake. Messages are still recorded.</summary>
    public bool Silent
    {
        get => _silent;
        set => _silent = value;
    }

    /// <summary>Holds new connections in the handshake (never upgrades them) while set.</summary>
    public bool StallHandshake
    {
        get => _stallHandshake;
        set => _stallHandshake = value;
    }
}

/// <summary>Frames a faulty peer might send.</summary>
public static class BadFrames
{
    /// <summary>Bytes that do not parse as any envelope (a length-delimited field that runs past the end).</summary>
    public static byte[] Undecodable => [0x12, 0x7F, 0x01];
}

/// <summary>A clock that moves only when told: the service's time limits under test.</summary>
public sealed class ManualClock
{
    private long _now = 1_000_000;

    public long Now => Interlocked.Read(ref _now);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _now, (long)by.TotalMilliseconds);
}
