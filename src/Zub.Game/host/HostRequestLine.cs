using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// One kind of host request that answers through shared answer methods (relayed HTTP, uploads).
/// The host's answers carry nothing that names their request, so only one request is out at a time:
/// the next waits until the current one is answered, fails to send, or times out. Each request keeps
/// the listeners that were in place when it was made and its answer goes to those alone.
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
        public double Deadline;
        public int SendFailedInFrame = -1;
    }

    private readonly string name;
    private readonly Queue<Request> waiting = new();

    public HostRequestLine(string name, float timeoutSeconds)
    {
        this.name = name;
        TimeoutSeconds = timeoutSeconds;
    }

    /// <summary>Seconds of real time a request may wait for its answer before it fails.</summary>
    public float TimeoutSeconds { get; set; }

    public Request? Current { get; private set; }

    public int Waiting => waiting.Count;

    public void Enqueue(Request request)
    {
        waiting.Enqueue(request);
        if (Current == null) SendNext();
    }

    /// <summary>Hands an answer to the request it belongs to; false when none of that kind is out.</summary>
    public bool Complete(string kind, bool success, string text)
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
        HostEvent.InvokeAll(success ? r.OnSuccess : r.OnFail, text);
        if (Current == null) SendNext();
        return true;
    }

    /// <summary>Fails the current request when it could not be sent or its time ran out (once a frame).</summary>
    public void Tick(double now, string failureText)
    {
        var r = Current;
        if (r == null) return;
        bool sendFailed = r.SendFailedInFrame >= 0 && GameTime.frameCount > r.SendFailedInFrame;
        if (!sendFailed && now < r.Deadline) return;
        EngineLog.Warning(sendFailed
            ? $"host bridge: {r.Method} could not reach the host; failing it"
            : $"host bridge: no answer to {r.Method} within {TimeoutSeconds} s; failing it");
        Current = null;
        HostEvent.InvokeAll(r.OnFail, failureText);
        if (Current == null) SendNext();
    }

    private void SendNext()
    {
        if (Current != null || waiting.Count == 0) return;
        var r = waiting.Dequeue();
        Current = r;
        r.Deadline = GameTime.realtimeSinceStartup + TimeoutSeconds;
        bool sent = r.ToAvatarHost ? AndroidInterface.RoleCall(r.Method, r.Argument) : AndroidInterface.Call(r.Method, r.Argument);
        // The failure goes out in a later frame, like any answer, never inside the caller's own call.
        if (!sent) r.SendFailedInFrame = GameTime.frameCount;
    }
}
