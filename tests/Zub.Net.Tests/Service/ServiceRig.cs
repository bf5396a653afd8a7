using System.Collections.Concurrent;
using Zub.Net.ServiceDouble;
using Zub.RoomService;

namespace Zub.Net.Tests.Service;

/// <summary>The room service on a free port with a manual clock, its log kept, and raw peers that dispose with it.</summary>
internal sealed class ServiceRig : IAsyncDisposable
{
    private readonly List<RawPeer> _peers = [];

    private ServiceRig(LocalRoomDouble service, ManualClock clock, ConcurrentQueue<string> log)
    {
        Service = service;
        Clock = clock;
        Log = log;
    }

    public LocalRoomDouble Service { get; }

    public ManualClock Clock { get; }

    public ConcurrentQueue<string> Log { get; }

    public static async Task<ServiceRig> StartAsync(long maxQueuedBytes = 2 * 1024 * 1024, int trimAfterFlood = 1000)
    {
        var clock = new ManualClock();
        var log = new ConcurrentQueue<string>();
        var settings = new RoomServiceSettings { Clock = () => clock.Now, Log = log.Enqueue, SweepPeriod = TimeSpan.FromMilliseconds(20), MaxQueuedBytes = maxQueuedBytes, TrimAfterFlood = trimAfterFlood };
        return new ServiceRig(await LocalRoomDouble.StartAsync(settings: settings), clock, log);
    }

    public async Task<RawPeer> PeerAsync(string player, bool relay = false, bool reads = true)
    {
        var peer = await RawPeer.ConnectAsync(Service.Port, player, relay, reads);
        lock (_peers) _peers.Add(peer);
        return peer;
    }

    /// <summary>A relay link for an entered peer, showing the session it entered with.</summary>
    public async Task<RawPeer> RelayAsync(RawPeer entered)
    {
        var relay = await PeerAsync(entered.Player, relay: true);
        relay.Proof = entered.Session;
        return relay;
    }

    /// <summary>A peer that has entered <paramref name="roomId"/> with a session issued for it.</summary>
    public async Task<RawPeer> EnteredAsync(string player, string roomId, bool isPrivate = false, bool reads = true)
    {
        var peer = await PeerAsync(player, reads: reads);
        if (!reads)
        {
            await peer.TellAsync(2013, peer.EnterRequest(Service.Sessions.Issue(player, roomId), roomId, isPrivate));
            await Until(() => Service.Rooms.Find(roomId)?.Snapshot().PlayerList.Any(p => p.Id == player) == true, player + " in the room");
            return peer;
        }
        var entered = await peer.EnterAsync(Service.Sessions.Issue(player, roomId), roomId, isPrivate);
        if (entered.ErrCode != 0) throw new InvalidOperationException($"{player} could not enter: {entered.ErrCode} {entered.ErrMsg}");
        return peer;
    }

    /// <summary>Moves the service's clock on in steps, the listed peers sending a heartbeat after each step.</summary>
    public async Task PassAsync(TimeSpan time, params RawPeer[] alive)
    {
        var step = TimeSpan.FromSeconds(1);
        for (var passed = TimeSpan.Zero; passed < time; passed += step)
        {
            Clock.Advance(step);
            foreach (var p in alive.Where(p => p.IsOpen))
            {
                try
                {
                    await p.HeartbeatAsync();
                }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or TimeoutException or IOException)
                {
                    // The service has just closed it; the test looks at that.
                }
            }
            await Task.Delay(60); // a few sweeps
        }
    }

    public static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + RawPeer.Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _peers) await p.DisposeAsync();
        await Service.DisposeAsync();
    }
}
