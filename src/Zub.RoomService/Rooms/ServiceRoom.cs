using System.Collections.Concurrent;
using System.Diagnostics;
using ZubEngine.NetEngine;

namespace Zub.RoomServer.Rooms;

/// <summary>
/// One room as the double holds it: its record, the connections of its players, its bots, and its frame
/// stream. Everything is guarded by the owning service's lock; the frame loop takes it per frame.
/// </summary>
public sealed class ServiceRoom
{
    private readonly RoomService _service;
    private readonly Dictionary<ulong, Frame> _history = new();
    private readonly Dictionary<string, FrameItem> _pending = new(StringComparer.Ordinal);
    private CancellationTokenSource? _loop;
    private ulong _nextFrameId = 1;
    private int _withheld;

    internal ServiceRoom(RoomService service, RoomInfo info)
    {
        _service = service;
        Info = info;
    }

    /// <summary>The server's record (change it only under the service's lock; hand out copies).</summary>
    internal RoomInfo Info { get; }

    internal Dictionary<string, IRoomPeer> Common { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, IRoomPeer> Relay { get; } = new(StringComparer.Ordinal);

    internal HashSet<string> Bots { get; } = new(StringComparer.Ordinal);

    /// <summary>The game session each player entered with (players of the older road have none).</summary>
    internal Dictionary<string, string> Sessions { get; } = new(StringComparer.Ordinal);

    public string Id => Info.Id;

    /// <summary>Faults applied, one per frame, to the next frames this room produces.</summary>
    public ConcurrentQueue<FrameFault> Faults { get; } = new();

    /// <summary>Missed-frame fetches still to be refused (answered with 40012).</summary>
    public int FetchFailures { get; set; }

    /// <summary>Missed-frame fetches answered so far (refused ones included).</summary>
    public int FetchCount { get; internal set; }

    /// <summary>Fetch ranges asked for, in order.</summary>
    public ConcurrentQueue<(ulong Begin, ulong End)> FetchRanges { get; } = new();

    /// <summary>Room messages the room's bots received: (sender, text).</summary>
    public ConcurrentQueue<(string From, string Msg)> BotInbox { get; } = new();

    public bool FrameSyncRunning => Info.FrameSyncState == FrameSyncState.Start;

    /// <summary>The data of a player's item in the latest frame that carries one, or null.</summary>
    public string? LatestData(string playerId)
    {
        lock (_service.Gate)
        {
            string? found = null;
            ulong at = 0;
            foreach (var f in _history.Values)
            {
                if (f.Id < at) continue;
                foreach (var item in f.Items)
                {
                    if (item.PlayerId != playerId) continue;
                    found = item.Data;
                    at = f.Id;
                }
            }
            return found;
        }
    }

    /// <summary>A copy of the current record.</summary>
    public RoomInfo Snapshot()
    {
        lock (_service.Gate) return Info.Clone();
    }

    internal void AddPlayer(PlayerInfo player)
    {
        for (int i = 0; i < Info.PlayerList.Count; i++)
        {
            if (Info.PlayerList[i].Id == player.Id)
            {
                Info.PlayerList[i] = player;
                return;
            }
        }
        Info.PlayerList.Add(player);
    }

    internal bool RemovePlayer(string playerId)
    {
        int i = 0;
        for (; i < Info.PlayerList.Count; i++)
            if (Info.PlayerList[i].Id == playerId) break;
        if (i == Info.PlayerList.Count) return false;
        Info.PlayerList.RemoveAt(i);
        Common.Remove(playerId);
        Relay.Remove(playerId);
        Bots.Remove(playerId);
        Sessions.Remove(playerId);
        _pending.Remove(playerId);
        return true;
    }

    internal bool HasPlayer(string playerId) => Info.PlayerList.Any(p => p.Id == playerId);

    internal void TakeItem(FrameItem item) => _pending[item.PlayerId] = item;

    internal IEnumerable<Frame> FramesIn(ulong begin, ulong end) =>
        _history.Values.Where(f => f.Id >= begin && f.Id <= end).OrderBy(f => f.Id).ToList();

    /// <summary>Pushes to every listed real player on its common connection, else its relay connection.</summary>
    internal void PushAll(int type, Google.Protobuf.IMessage body, string? except = null)
    {
        var targets = new List<IRoomPeer>();
        lock (_service.Gate)
        {
            foreach (var p in Info.PlayerList)
            {
                if (p.Id == except) continue;
                if (Common.TryGetValue(p.Id, out var peer) || Relay.TryGetValue(p.Id, out peer)) targets.Add(peer);
            }
        }
        foreach (var t in targets) t.Push(type, body);
    }

    internal void StartFrames(bool auto)
    {
        _nextFrameId = 1;
        _history.Clear();
        _pending.Clear();
        if (!auto || _loop != null) return;
        var cts = new CancellationTokenSource();
        _loop = cts;
        long period = Info.FrameRate == 0 ? 66 : Math.Max(1, 1000 / Info.FrameRate);
        var thread = new Thread(() => FrameLoop(period, cts.Token)) { IsBackground = true, Name = "double frames " + Id };
        thread.Start();
    }

    internal void StopFrames()
    {
        _loop?.Cancel();
        _loop = null;
    }

    /// <summary>Produces one frame now (the loop does this every 1000 / frame rate ms).</summary>
    public void Tick()
    {
        var sends = new List<(IRoomPeer Peer, RecvFrameBst Body, ulong Id)>();
        int stall = 0;
        lock (_service.Gate)
        {
            if (!FrameSyncRunning) return;
            var extra = new List<Frame>();
            bool duplicate = false;
            if (Faults.TryDequeue(out var fault))
            {
                switch (fault)
                {
                    case FrameFault.Duplicate: duplicate = true; break;
                    case FrameFault.Old old when _history.TryGetValue(old.FrameId, out var past): extra.Add(past); break;
                    case FrameFault.Restart: _nextFrameId = 1; break;
                    case FrameFault.Gap gap: _withheld += gap.Count; break;
                    case FrameFault.Stall s: stall = s.Milliseconds; break;
                }
            }
            var frame = new Frame { Id = _nextFrameId++ };
            long now = _service.Clock();
            foreach (var p in Info.PlayerList)
            {
                if (Bots.Contains(p.Id))
                    frame.Items.Add(new FrameItem { PlayerId = p.Id, Data = _service.BotFrameData(p.Id, frame.Id), Timestamp = (ulong)now });
                else if (_pending.Remove(p.Id, out var item))
                    frame.Items.Add(item);
            }
            _history[frame.Id] = frame;
            if (_history.Count > _service.MaxHistory && frame.Id > (ulong)_service.MaxHistory) _history.Remove(frame.Id - (ulong)_service.MaxHistory);
            bool live = true;
            if (_withheld > 0)
            {
                _withheld--;
                live = false;
            }
            var bodies = new List<Frame>();
            if (live) bodies.Add(frame);
            if (live && duplicate) bodies.Add(frame);
            bodies.AddRange(extra);
            foreach (var p in Info.PlayerList)
            {
                if (!Relay.TryGetValue(p.Id, out var peer)) continue;
                foreach (var f in bodies) sends.Add((peer, new RecvFrameBst { Frame = f }, f.Id));
            }
        }
        if (stall > 0) Thread.Sleep(stall);
        foreach (var (peer, body, id) in sends)
        {
            _service.FramePushed?.Invoke(Id, id, Stopwatch.GetTimestamp());
            peer.Push((int)ServerSendClientBstType.EPushTypeRelay, body);
        }
    }

    private void FrameLoop(long period, CancellationToken token)
    {
        var watch = Stopwatch.StartNew();
        long due = period;
        while (!token.IsCancellationRequested)
        {
            long wait = due - watch.ElapsedMilliseconds;
            if (wait > 0) token.WaitHandle.WaitOne((int)wait);
            if (token.IsCancellationRequested) break;
            try
            {
                Tick();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("double frame loop: " + e);
            }
            due += period;
        }
    }
}
