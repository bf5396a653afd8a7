using Google.Protobuf;
using ZubEngine.NetEngine;

namespace Zub.RoomService.Hosting;

/// <summary>Which of the two listeners a connection came in on.</summary>
public enum ServiceLink
{
    /// <summary>The common connection, at port P.</summary>
    Common,

    /// <summary>The relay connection, at port P + 2000.</summary>
    Relay,
}

/// <summary>One request as a handler sees it: the connection it came on and its envelope.</summary>
public sealed class ServiceRequest
{
    public ServiceRequest(ServiceConnection connection, ClientSendServerReq envelope)
    {
        Connection = connection;
        Envelope = envelope;
    }

    public ServiceConnection Connection { get; }

    public ClientSendServerReq Envelope { get; }

    public ServiceLink Link => Connection.Link;

    public int Cmd => (int)Envelope.Cmd;

    /// <summary>The player the envelope names (its "userId" entry); a claim, checked only against the connection's binding.</summary>
    public string ClaimedId => Envelope.Metadata.TryGetValue("userId", out var id) ? id : "";

    /// <summary>The game session a relay connection shows to be its player's (its "sessionId" entry), or empty.</summary>
    public string Proof => Envelope.Metadata.TryGetValue(ProofKey, out var session) ? session : "";

    /// <summary>The metadata key of <see cref="Proof"/>.</summary>
    public const string ProofKey = "sessionId";
}

/// <summary>The service's answer to one request: the envelope's code and text and the reply body.</summary>
public sealed record ServiceReply(int ErrCode, string ErrMsg, IMessage? Body)
{
    public static ServiceReply Ok(IMessage? body = null) => new(0, "", body);
}

/// <summary>Answers one request; null leaves it unanswered.</summary>
public delegate ServiceReply? ServiceHandler(ServiceRequest request);

/// <summary>
/// A look into the host for test tools: sees every connection attempt and message, and may refuse or hold
/// connections or keep the host from answering. A running service has none.
/// </summary>
public interface IServiceTap
{
    /// <summary>Whether to refuse a new connection (answered with 503).</summary>
    bool Refuse(ServiceLink link);

    /// <summary>Whether to keep a new connection in the handshake a while longer.</summary>
    bool Hold(ServiceLink link);

    /// <summary>Whether the link answers nothing: no replies, not even the close handshake.</summary>
    bool Silent(ServiceLink link);

    /// <summary>One received message as it arrived, with its envelope when it was a well-formed request.</summary>
    void Received(ServiceConnection connection, byte[] data, bool isText, ClientSendServerReq? request);
}
