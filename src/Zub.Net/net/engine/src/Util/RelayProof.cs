namespace ZubEngine.NetEngine.src.Util;

/// <summary>
/// What the relay connection shows to be the local player's: the game session the player last entered (or
/// looked up) its room with, in the request envelope's metadata under <see cref="Key"/>. The relay listener
/// accepts the player id of an envelope only from a connection that showed it, so no other process can take
/// over the player's frames. The session goes with every relay request from the moment the connection opens
/// until the service has taken one of its room requests; after that the connection is known and the frames
/// stay small. A service that does not look for the entry ignores it.
/// </summary>
public static class RelayProof
{
    /// <summary>The metadata key of the session on relay requests.</summary>
    public const string Key = "sessionId";

    private static readonly object Gate = new();
    private static string _session = "";
    private static bool _known;

    /// <summary>The session an entry or a room lookup succeeded with.</summary>
    public static void Entered(string? session)
    {
        if (string.IsNullOrEmpty(session)) return;
        lock (Gate)
        {
            if (_session != session) _known = false;
            _session = session;
        }
    }

    /// <summary>The relay connection (re)opened: the service does not know it yet.</summary>
    public static void Reconnected()
    {
        lock (Gate) _known = false;
    }

    /// <summary>The service answered a room request of the relay connection without an error: it knows the connection.</summary>
    public static void Answered(int cmd, int code)
    {
        if (code != 0 || cmd == 100) return;
        lock (Gate) _known = true;
    }

    /// <summary>The session a relay request must carry now, or null.</summary>
    public static string? Pending()
    {
        lock (Gate) return _known || _session.Length == 0 ? null : _session;
    }

    /// <summary>Forgets the session (the engine stops).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            _session = "";
            _known = false;
        }
    }

    /// <summary>The callback of an entry or lookup made with <paramref name="session"/>, remembering the session on success.</summary>
    internal static Action<ResponseEvent> OnSuccess(string? session, Action<ResponseEvent>? callback) => e =>
    {
        if (e.Code == 0) Entered(session);
        callback?.Invoke(e);
    };
}
