/*
 * Drives the networking core from tests in place of an application. The host gives the core one
 * request module for each of its two connections and records what comes back: init results,
 * network events with their times, and releases. Tests await or poll these records while callbacks
 * write them, so the counters are interlocked and the event queue is concurrent. Requests leave
 * through a module and complete a task with the first response.
 */
using System.Collections.Concurrent;
using Google.Protobuf;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;

namespace Zub.Net.Tests.Engine;

/// <summary>A request module of the tests: sends any command on its connection and hands back each completion.</summary>
internal sealed class TestModule : BaseNetUtil
{
    private int _completions;

    /// <summary>Every completion of every request, so a second one shows.</summary>
    public int Completions => Volatile.Read(ref _completions);

    public Task<ResponseEvent> Request(int cmd, IMessage? body, out string seq)
    {
        // Continuations run asynchronously, so test code after the await does not execute inside
        // the core's callback.
        var done = new TaskCompletionSource<ResponseEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
        seq = Send(body, cmd, (_, result, callback) =>
        {
            // Counted apart from the task, because TrySetResult ignores a second completion and
            // would hide it.
            Interlocked.Increment(ref _completions);
            var rsp = result.RspPacket;
            callback?.Invoke(new ResponseEvent(rsp.ErrCode, rsp.ErrMsg, rsp.Seq, result.Body));
        }, e => done.TrySetResult(e));
        return done.Task;
    }

    public Task<ResponseEvent> Chat(string text, out string seq)
        => Request(2012, new SendToClientReq { Msg = text, RoomId = "r1", PlayerId = Player.Id }, out seq);
}

/// <summary>Stands in for the layers above the core: one test module per connection, and a record of what the core reports.</summary>
internal sealed class TestHost : EngineHost
{
    private readonly TaskCompletionSource<ResponseEvent> _init = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _initResults;
    private int _released;

    public TestModule Common { get; private set; } = new();

    public TestModule Relay { get; private set; } = new();

    public ConcurrentQueue<(TimeSpan At, ResponseEvent Event)> Network { get; } = new();

    public System.Diagnostics.Stopwatch Clock { get; } = System.Diagnostics.Stopwatch.StartNew();

    public Task<ResponseEvent> InitTask => _init.Task;

    public int InitResults => Volatile.Read(ref _initResults);

    public int ReleasedCount => Volatile.Read(ref _released);

    public string RouteId { get; set; } = "";

    /// <summary>
    /// Replaces the modules made by the initialisers, so a test must read Common and Relay after
    /// the core has called this; a reference taken earlier points at a module the core does not
    /// use.
    /// </summary>
    public override void CreateModules()
    {
        Common = new TestModule();
        Relay = new TestModule();
    }

    public override IReadOnlyList<BaseNetUtil> CommonModules => [Common];

    public override IReadOnlyList<BaseNetUtil> RelayModules => [Relay];

    public override string RelayRouteId => RouteId;

    public override void InitResult(ResponseEvent result)
    {
        Interlocked.Increment(ref _initResults);
        // The first result wins; a repeated one shows in InitResults alone.
        _init.TrySetResult(result);
    }

    public override void OnNetwork(ResponseEvent ev) => Network.Enqueue((Clock.Elapsed, ev));

    public override void Released() => Interlocked.Increment(ref _released);

    /// <summary>The network event of an opened connection (0 common, 1 relay).</summary>
    public static bool IsOpened(ResponseEvent e, int socketId) => e.Code == 0 && e.Msg == "" && Equals(e.Data, socketId);

    /// <summary>Network events so far, as "code:message" texts.</summary>
    public string[] NetworkTexts => Network.Select(n => n.Event.Code + ":" + n.Event.Msg).ToArray();

    /// <summary>
    /// Looks at the whole queue on each poll, so events from before the call count towards the
    /// total too. The deadline is checked after a failed match, so a condition already met passes
    /// even with a zero timeout.
    /// </summary>
    public async Task WaitNetworkAsync(Func<ResponseEvent, bool> match, TimeSpan timeout, int count = 1)
    {
        var deadline = Clock.Elapsed + timeout;
        while (Network.Count(n => match(n.Event)) < count)
        {
            if (Clock.Elapsed > deadline) throw new TimeoutException("network events so far: " + string.Join(", ", NetworkTexts));
            await Task.Delay(10);
        }
    }
}
