using Google.Protobuf;

namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net.Sockets;

/// <summary>Base of every request module: a request sender and a push receiver bound to one connection.</summary>
public class BaseNetUtil
{
    private static readonly object QueueGate = new();
    private static HashSet<int> _roomCmd = [];
    private static Queue<QueueRequest> _checkLoginQueue = new();
    private static Queue<QueueRequest> _roomQueue = new();

    protected readonly NetServer _server = new();

    /// <summary>Sends requests and receives replies.</summary>
    public NetClient client { get; } = new();

    /// <summary>Binds the request sender and then the push receiver to the socket.</summary>
    public void BindSocket(Socket socket)
    {
        client.BindSocket(socket, client.HandleMessage, _server.HandleMessage);
        _server.BindSocket(socket, client.HandleMessage, _server.HandleMessage);
    }

    public void UnbindSocket()
    {
        client.UnbindSocket();
        _server.UnbindSocket();
    }

    /// <summary>Registers the handler of a push type in the process-wide map (the first registration of a type wins).</summary>
    public void SetBroadcastHandler(int type, BroadcastCallback handler) => _server.SetBroadcastHandler(type, handler);

    /// <summary>Sends a request on this module's connection; returns its sequence text.</summary>
    public string Send(IMessage? body, int command, NetResponseCallback response, Action<ResponseEvent>? callback)
    {
        string label = client.Socket?.Id == 1 ? "relay_cmd" : "comm_cmd";
        var request = new QueueRequest(body, command, callback, label, false, response, null, null);
        Queue<QueueRequest> queue;
        bool empty;
        lock (QueueGate)
        {
            queue = _roomCmd.Contains(command) ? _roomQueue : _checkLoginQueue;
            empty = queue.Count == 0;
        }
        return empty ? SendRequest(request) : PushRequest(queue, request);
    }

    protected string SendRequest(QueueRequest request)
    {
        request.BeforeRequest?.Invoke();
        string seq = client.SendRequest(request.Body, request.Subcmd, request.Response, request.Completed, request.RequestCmd, "");
        request.AfterRequest?.Invoke(seq);
        return seq;
    }

    protected string PushRequest(Queue<QueueRequest> queue, QueueRequest request)
    {
        var completed = request.Completed;
        var wrapped = request with
        {
            Completed = result =>
            {
                completed?.Invoke(result);
                lock (QueueGate)
                {
                    if (queue.Count > 0) queue.Dequeue();
                }
                QueueLoop(queue);
            },
        };
        lock (QueueGate) queue.Enqueue(wrapped);
        return QueueLoop(queue);
    }

    protected string QueueLoop(Queue<QueueRequest> queue)
    {
        QueueRequest head;
        lock (QueueGate)
        {
            if (queue.Count == 0 || queue.Peek().Running) return "NO_SEQ";
            head = queue.Dequeue();
            head = head with { Running = true };
            // Put the running head back in front so that its completion removes it.
            var rest = queue.ToArray();
            queue.Clear();
            queue.Enqueue(head);
            foreach (var item in rest) queue.Enqueue(item);
        }
        return SendRequest(head);
    }

    /// <summary>New empty queues, then the pending-request check.</summary>
    public static void StartQueueLoop()
    {
        ResetQueues();
        Net.StartQueueLoop();
    }

    /// <summary>New empty queues; the check stops and every pending request is forgotten without a callback.</summary>
    public static void StopQueueLoop()
    {
        ResetQueues();
        Net.StopQueueLoop();
    }

    private static void ResetQueues()
    {
        lock (QueueGate)
        {
            _roomCmd = [2000, 2001, 2002, 2003, 2005, 2010, 2011, 2014, 2015];
            _checkLoginQueue = new Queue<QueueRequest>();
            _roomQueue = new Queue<QueueRequest>();
        }
    }
}
