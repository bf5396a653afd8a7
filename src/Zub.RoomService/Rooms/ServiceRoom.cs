using System.Diagnostics;
using Google.Protobuf;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.RoomService.Rooms;

/// <summary>
/// One room as the service holds it: its record, the connections of its players, the players who are away,
/// its bots, and its frame stream. Everything is guarded by the owning service's lock; the frame loop takes
/// it per frame and sends outside it (each send only queues).
/// </summary>
public sealed class ServiceRoom
{
    private readonly ServiceRooms _service;
    private readonly Dictionary<ulong, Frame> _history = new();
    private readonly Dictionary<string, FrameItem> _pending = new(StringComparer.Ordinal);
    private FrameScheduler.Entry? _loop;
    private ulong _nextFrameId = 1;
    private int _withheld;

    internal ServiceRoom(ServiceRooms service, RoomInfo info)
    {
        _service = service;
        Info = info;
    }

    /// <summary>The server's record (change it only under the service's lock; hand out copies).</summary>
    internal RoomInfo Info { get; }

    internal Dictionary<string, ServiceConnection> Common { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, ServiceConnection> Relay { get; } = new(StringComparer.Ordinal);

    internal HashSet<string> Bots { get; } = new(StringComparer.Ordinal);

    /// <summary>The ids of <see cref="Info"/>'s player list: every request of a member asks, so it is looked up, not scanned.</summary>
    private readonly HashSet<string> _members = new(StringComparer.Ordinal);

    /// <summary>Players whose common connection is gone, with when it went (service clock, ms).</summary>
    internal Dictionary<string, long> Away { get; } = new(StringComparer.Ordinal);

    /// <summary>Each real player's spawn point index (1 the first), as the game layer told it.</summary>
    internal Dictionary<string, int> SpawnIndex { get; } = new(StringComparer.Ordinal);

    /// <summary>The full-room switch as the game layer holds it; null until first set.</summary>
    internal bool? Full { get; set; }

    /// <summary>The game session each player entered with.</summary>
    internal Dictionary<string, string> Sessions { get; } = new(StringComparer.Ordinal);

    public string Id => Info.Id;

    /// <summary>Room messages the room's bots received: (sender, text).</summary>
    public System.Collections.Concurrent.ConcurrentQueue<(string From, string Msg)> BotInbox { get; } = new();

    public bool FrameSyncRunning => Info.FrameSyncState == FrameSyncState.Start;

    /// <summary>Whether the room is on the frame scheduler now.</summary>
    public bool FrameLoopRunning
    {
        get { lock (_service.Gate) return _loop != null; }
    }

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

    internal PlayerInfo? Player(string playerId) => Info.PlayerList.FirstOrDefault(p => p.Id == playerId);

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
        _members.Add(player.Id);
    }

    internal bool RemovePlayer(string playerId)
    {
        int i = 0;
        for (; i < Info.PlayerList.Count; i++)
            if (Info.PlayerList[i].Id == playerId) break;
        if (i == Info.PlayerList.Count) return false;
        Info.PlayerList.RemoveAt(i);
        _members.Remove(playerId);
        Common.Remove(playerId);
        Relay.Remove(playerId);
        Bots.Remove(playerId);
        Sessions.Remove(playerId);
        Away.Remove(playerId);
        _pending.Remove(playerId);
        if (Info.Owner == playerId) Info.Owner = Info.PlayerList.FirstOrDefault(p => !Bots.Contains(p.Id))?.Id ?? Info.PlayerList.FirstOrDefault()?.Id ?? "";
        return true;
    }

    internal bool HasPlayer(string playerId) => _members.Contains(playerId);

    internal void TakeItem(FrameItem item) => _pending[item.PlayerId] = item;

    internal IEnumerable<Frame> FramesIn(ulong begin, ulong end) =>
        _history.Values.Where(f => f.Id >= begin && f.Id <= end).OrderBy(f => f.Id).ToList();

    /// <summary>Pushes to every listed real player on its common connection, else its relay connection.</summary>
    internal void PushAll(int type, IMessage body, string? except = null)
    {
        var targets = new List<ServiceConnection>();
        lock (_service.Gate)
        {
            foreach (var p in Info.PlayerList)
            {
                if (p.Id == except) continue;
                if (Common.TryGetValue(p.Id, out var peer) || Relay.TryGetValue(p.Id, out peer)) targets.Add(peer);
            }
        }
        if (targets.Count == 0) return;
        byte[] frame = WireFrames.Push(type, body.ToByteArray());
        foreach (var t in targets) t.Send(frame);
    }

    internal void StartFrames(bool auto)
    {
        _nextFrameId = 1;
        _history.Clear();
        _pending.Clear();
        if (!auto || _loop != null) return;
        long period = Info.FrameRate == 0 ? 66 : Math.Max(1, 1000 / Info.FrameRate);
        _loop = _service.Scheduler.Add(Tick, period, "room " + Id);
    }

    internal void StopFrames()
    {
        _loop?.Cancel();
        _loop = null;
    }

    /// <summary>Produces one frame now (the loop does this every 1000 / frame rate ms).</summary>
    public void Tick()
    {
        var targets = new List<ServiceConnection>();
        var bodies = new List<Frame>();
        int stall = 0;
        lock (_service.Gate)
        {
            if (!FrameSyncRunning) return;
            bool duplicate = false;
            var extra = new List<Frame>();
            if (_service.Faults?.NextFrame(Id) is { } fault)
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
            if (live) bodies.Add(frame);
            if (live && duplicate) bodies.Add(frame);
            bodies.AddRange(extra);
            foreach (var p in Info.PlayerList)
                if (Relay.TryGetValue(p.Id, out var peer)) targets.Add(peer);
        }
        if (stall > 0) Thread.Sleep(stall);
        foreach (var f in bodies)
        {
            // One encoding for every member: the frame is the same for all of them.
            byte[] push = WireFrames.Push((int)ServerSendClientBstType.EPushTypeRelay, new RecvFrameBst { Frame = f }.ToByteArray());
            _service.FramePushed?.Invoke(Id, f.Id, Stopwatch.GetTimestamp());
            foreach (var t in targets) t.Send(push);
        }
    }
}
