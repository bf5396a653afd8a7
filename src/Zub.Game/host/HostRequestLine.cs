using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// One kind of host request that answers through shared answer methods (relayed HTTP, uploads).
/// Only one request is out at a time: the next waits until the current one is answered, fails to
/// send, or times out. Each request keeps the listeners that were in place when it was made and its
/// answer goes to those alone.
/// A request carries an identifier; a host that echoes it lets an answer be matched to its own
/// request. Whether the host echoes is learned only from an answer that names a request of ours: until
/// then a name that matches nothing may be a member of the service's own body, so such an answer counts
/// as unnamed. Once learned, an answer naming nothing of ours is dropped.
/// A host that echoes nothing gives no way to tell a late answer from the next request's, so a request
/// that timed out keeps the line until its late answer arrives or <see cref="HoldSeconds"/> more pass.
/// Every finished request keeps its identifier reserved for <see cref="HoldSeconds"/> as well, so a
/// doubled or late answer that names it is dropped and no new request takes that name meanwhile.
/// </summary>
internal sealed class HostRequestLine
{
    internal sealed class Request
    {
        public required string Kind;
        public required string Method;
        public required string Argument;
        public bool ToAvatarHost;
        public required Action<string>[] OnSuccess;
        public required Action<string>[] OnFail;
        /// <summary>What the host echoes to name this request; empty when the request carries none.</summary>
        public string Identifier = "";
        public double Deadline;
        public int SendFailedInFrame = -1;
    }

    private sealed record Finished(Request Request, bool TimedOut, double Until);

    private readonly string name;
    private readonly Queue<Request> waiting = new();
    private readonly List<Finished> finished = new();
    private Request? held;
    private double heldUntil;

    public HostRequestLine(string name, float timeoutSeconds, float holdSeconds)
    {
        this.name = name;
        TimeoutSeconds = timeoutSeconds;
        HoldSeconds = holdSeconds;
    }

    /// <summary>Seconds of real time a request may wait for its answer before it fails.</summary>
    public float TimeoutSeconds { get; set; }

    /// <summary>
    /// Seconds after a time-out that the line stays closed for the late answer of a host that echoes no
    /// identifier; also how long a finished request's identifier stays reserved.
    /// </summary>
    public float HoldSeconds { get; set; }

    /// <summary>True once an answer has named a request of ours: time-outs then need not hold the line.</summary>
    public bool HostEchoesIdentifiers { get; private set; }

    public Request? Current { get; private set; }

    public int Waiting => waiting.Count;

    /// <summary>True while a timed-out request keeps the line for its late answer.</summary>
    public bool Holding => held != null;

    /// <summary>True when no request is out, waiting or holding the line.</summary>
    public bool Idle => Current == null && held == null && waiting.Count == 0;

    /// <summary>True when <paramref name="identifier"/> names a request that is out, waiting, or finished within the hold.</summary>
    public bool IsReserved(string identifier) =>
        identifier.Length > 0 && (Current?.Identifier == identifier
            || waiting.Any(r => r.Identifier == identifier)
            || finished.Any(f => f.Request.Identifier == identifier));

    /// <summary>
    /// The identifier of the request out, or finished within the hold, whose file <paramref name="address"/>
    /// ends with (an upload is named by the file it hands over); empty when it names none of them.
    /// </summary>
    public string NamedByAddress(string address)
    {
        string last = LastSegment(address);
        if (last.Length == 0) return "";
        bool Names(Request r) => r.Identifier.Length > 0 && EndsWithFile(last, Path.GetFileName(r.Identifier));
        if (Current != null && Names(Current)) return Current.Identifier;
        return finished.FindLast(f => Names(f.Request))?.Request.Identifier ?? "";
    }

    private static string LastSegment(string address)
    {
        string path = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath) : address;
        return path[(path.LastIndexOf('/') + 1)..];
    }

    // The whole segment, or its end after a separator: "x1_map.json" names "map.json", "bigmap.json" does not.
    private static bool EndsWithFile(string segment, string file) =>
        file.Length > 0 && segment.EndsWith(file, StringComparison.Ordinal)
        && (segment.Length == file.Length || !char.IsLetterOrDigit(segment[segment.Length - file.Length - 1]));

    public void Enqueue(Request request)
    {
        waiting.Enqueue(request);
        SendNext();
    }

    /// <summary>
    /// Hands an answer to the request it belongs to; false when it was dropped (logged once).
    /// <paramref name="nameUnreadable"/>: the answer is a record whose name could not be read, which
    /// from a host known to name its answers is a stray, never the waiting request's.
    /// </summary>
    public bool Complete(string kind, bool success, string text, string identifier = "", bool nameUnreadable = false)
    {
        if (nameUnreadable && identifier.Length == 0 && HostEchoesIdentifiers)
        {
            EngineLog.Warning($"host bridge: {name} answer whose name cannot be read; dropped");
            return false;
        }
        if (identifier.Length > 0)
        {
            // The current request first: an upload may be named by a file that an earlier one used too.
            if (Current != null && Current.Identifier == identifier)
            {
                HostEchoesIdentifiers = true;
                return Deliver(kind, success, text);
            }
            var done = finished.FindLast(f => f.Request.Identifier == identifier);
            if (done != null)
            {
                HostEchoesIdentifiers = true;
                EngineLog.Warning(done.TimedOut
                    ? $"host bridge: late answer to the timed-out {done.Request.Method} \"{identifier}\"; dropped"
                    : $"host bridge: second answer to {done.Request.Method} \"{identifier}\"; dropped");
                if (ReferenceEquals(held, done.Request)) Release();
                return false;
            }
            if (HostEchoesIdentifiers)
            {
                EngineLog.Warning($"host bridge: {name} answer for \"{identifier}\" names no request; dropped");
                return false;
            }
        }
        if (held != null)
        {
            if (held.Kind != kind)
            {
                EngineLog.Warning($"host bridge: {kind} answer while the line waits for a late {held.Kind} answer; dropped");
                return false;
            }
            EngineLog.Warning($"host bridge: late answer to the timed-out {held.Method}; dropped");
            Release();
            return false;
        }
        return Deliver(kind, success, text);
    }

    /// <summary>Fails the current request when it could not be sent or its time ran out (once a frame).</summary>
    public void Tick(double now, string failureText)
    {
        finished.RemoveAll(f => now >= f.Until && !ReferenceEquals(f.Request, held));
        if (held != null && now >= heldUntil)
        {
            EngineLog.Warning($"host bridge: no late answer to {held.Method} within {HoldSeconds} s more; the line goes on");
            Release();
        }
        var r = Current;
        if (r == null) return;
        bool sendFailed = r.SendFailedInFrame >= 0 && GameTime.frameCount > r.SendFailedInFrame;
        if (!sendFailed && now < r.Deadline) return;
        EngineLog.Warning(sendFailed
            ? $"host bridge: {r.Method} could not reach the host; failing it"
            : $"host bridge: no answer to {r.Method} within {TimeoutSeconds} s; failing it");
        Current = null;
        finished.Add(new Finished(r, !sendFailed, now + HoldSeconds));
        // A host that never got the request sends nothing late; one that echoes identifiers gets its
        // late answer dropped by name. Only a silent host's late answer could be taken for the next one's.
        if (!sendFailed && !HostEchoesIdentifiers)
        {
            held = r;
            heldUntil = now + HoldSeconds;
        }
        HostEvent.InvokeAll(r.OnFail, failureText);
        SendNext();
    }

    private bool Deliver(string kind, bool success, string text)
    {
        var r = Current;
        if (r == null)
        {
            EngineLog.Warning($"host bridge: {name} answer with no request outstanding; dropped");
            return false;
        }
        if (r.Kind != kind)
        {
            EngineLog.Warning($"host bridge: {kind} answer while a {r.Kind} {name} is outstanding; dropped");
            return false;
        }
        Current = null;
        finished.Add(new Finished(r, false, GameTime.realtimeSinceStartup + HoldSeconds));
        HostEvent.InvokeAll(success ? r.OnSuccess : r.OnFail, text);
        SendNext();
        return true;
    }

    private void Release()
    {
        held = null;
        SendNext();
    }

    private void SendNext()
    {
        if (Current != null || held != null || waiting.Count == 0) return;
        var r = waiting.Dequeue();
        Current = r;
        r.Deadline = GameTime.realtimeSinceStartup + TimeoutSeconds;
        bool sent = r.ToAvatarHost ? AndroidInterface.RoleCall(r.Method, r.Argument) : AndroidInterface.Call(r.Method, r.Argument);
        // The failure goes out in a later frame, like any answer, never inside the caller's own call.
        if (!sent) r.SendFailedInFrame = GameTime.frameCount;
    }
}
