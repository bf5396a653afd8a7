using System.Globalization;
using System.Net.WebSockets;
using Google.Protobuf;
using Zub.RoomService.Hosting;
using Zub.RoomService.Sessions;
using ZubEngine.NetEngine;

namespace Zub.RoomService.Rooms;

/// <summary>
/// The service's rooms: enter (and the engine's create, join and match), leave, dismiss, lookup and removal
/// with their pushes, room chat, and frame sync on the relay connection (frames every 1000 / frame rate ms,
/// every player's latest item merged) with missed-frame fetches. A player gets in only with a game session
/// that checks out, and the entry binds the connection to that player and room: what the connection sends
/// afterwards is that player's. A player whose connection goes is shown offline and keeps the seat for a
/// grace; a room that empties closes.
/// </summary>
public sealed partial class ServiceRooms : IDisposable
{
    public const int RoomNotFound = 20080;
    public const int RoomFull = 20012;
    public const int NotInRoom = 20011;
    public const int FetchFailed = 40012;
    public const int EntryRefused = 20013;
    public const int BadSession = 20007;
    public const int JoinNotAllowed = 20002;
    public const int RemoveNotAllowed = 20003;
    public const int DismissNotAllowed = 20005;
    public const int RemoveSelfNotAllowed = 20006;

    private readonly Dictionary<string, ServiceRoom> _rooms = new(StringComparer.Ordinal);

    private int _nextRoom;

    private ServiceHost? _host;

    public ServiceRooms(SessionTokens sessions)
    {
        Sessions = sessions;
        Scheduler = new FrameScheduler(line => Log(line));
    }

    /// <summary>Produces the frames of all rooms in frame sync, on one thread.</summary>
    internal FrameScheduler Scheduler { get; }

    internal object Gate { get; } = new();

    /// <summary>Commands this service answers.</summary>
    public static readonly int[] Commands =
    [
        2000, 2001, 2002, 2003, 2004, 2005, 2010, 2011, 2012, 2013, 3000, 4000, 4001,
    ];

    /// <summary>Checks the game sessions that entries carry.</summary>
    public SessionTokens Sessions { get; }

    /// <summary>Most players in one room (the game seats eight).</summary>
    public int MaxPlayers { get; set; } = 8;

    /// <summary>Frame rate of the rooms the service makes.</summary>
    public uint FrameRate { get; set; } = 15;

    /// <summary>When false, frames are produced only by <see cref="ServiceRoom.Tick"/>.</summary>
    public bool AutoFrames { get; set; } = true;

    /// <summary>Most frames a room keeps for missed-frame fetches (the oldest go first).</summary>
    public int MaxHistory { get; set; } = 20_000;

    /// <summary>Most frames one fetch answer carries before it says it is partial.</summary>
    public int MaxFramesPerFetch { get; set; } = 2000;

    /// <summary>Time stamps of the service, ms since 1970 UTC.</summary>
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>How long a player may be away before the seat goes (on the host's clock, <see cref="Sweep"/>).</summary>
    public TimeSpan AwayGrace { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Where the service's lines go.</summary>
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>A bot's frame data for a frame id.</summary>
    public Func<string, ulong, string> BotFrameData { get; set; } = (bot, id) => bot + "," + id;

    /// <summary>Called just before each live frame push: room id, frame id, <see cref="System.Diagnostics.Stopwatch"/> time stamp.</summary>
    public Action<string, ulong, long>? FramePushed { get; set; }

    /// <summary>The game layer that answers relayed packets; without one, room chat goes to the listed receivers as it is.</summary>
    public Game.RoomGame? Game { get; set; }

    /// <summary>Scripted faults (test tools only).</summary>
    public IRoomFaults? Faults { get; set; }

    /// <summary>Answers the room commands on <paramref name="host"/>, and follows its connections as they end and its clock.</summary>
    public void Serve(ServiceHost host)
    {
        foreach (int cmd in Commands)
        {
            int command = cmd;
            host.On(command, request => Handle(command, request));
        }
        _host = host;
        host.Closed += Disconnected;
        host.BindRelay = BindRelay;
        host.Swept = Sweep;
        Log = host.Settings.Log;
        AwayGrace = host.Settings.AwayGrace;
        MaxPlayers = host.Settings.MaxPlayers;
        HostClock = host.Settings.Clock;
    }

    public ServiceRoom? Find(string roomId)
    {
        lock (Gate) return _rooms.GetValueOrDefault(roomId);
    }

    /// <summary>How many rooms are open.</summary>
    public int Count
    {
        get { lock (Gate) return _rooms.Count; }
    }

    /// <summary>Answers one request, or null when the command is not a room command.</summary>
    public ServiceReply? Handle(int cmd, ServiceRequest request)
    {
        var peer = request.Connection;
        var body = request.Envelope.Body;
        bool relay = request.Link == ServiceLink.Relay;
        try
        {
            return cmd switch
            {
                2013 => Enter(request, EnterRoomReq.Parser.ParseFrom(body)),
                2000 => Create(request, CreateRoomReq.Parser.ParseFrom(body)),
                2001 => Join(request, JoinRoomReq.Parser.ParseFrom(body)),
                3000 => Match(request, MatchRoomSimpleReq.Parser.ParseFrom(body)),
                2002 => Leave(peer, LeaveRoomReq.Parser.ParseFrom(body)),
                2003 => Dismiss(peer, DismissRoomReq.Parser.ParseFrom(body)),
                2004 => Lookup(request, GetRoomByRoomIdReq.Parser.ParseFrom(body)),
                2005 => Remove(peer, RemovePlayerReq.Parser.ParseFrom(body)),
                2012 => Chat(peer, SendToClientReq.Parser.ParseFrom(body)),
                2010 => StartFrameSync(peer, StartFrameSyncReq.Parser.ParseFrom(body), relay),
                2011 => StopFrameSync(peer, StopFrameSyncReq.Parser.ParseFrom(body)),
                4000 => SendFrame(peer, SendFrameReq.Parser.ParseFrom(body), relay),
                4001 => RequestFrame(peer, RequestFrameReq.Parser.ParseFrom(body), relay),
                _ => null,
            };
        }
        catch (InvalidProtocolBufferException e)
        {
            Log($"room service: connection {peer.Id} sent command {cmd} with a body that does not parse: {e.Message}");
            return new ServiceReply(ServiceHost.BadPackage, "bad request body", null);
        }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            foreach (var r in _rooms.Values) r.StopFrames();
            _rooms.Clear();
        }
        Scheduler.Dispose();
    }

    private ServiceRoom GetOrMake(string roomId, string roomType, ulong maxPlayers, bool isPrivate)
    {
        if (roomId.Length == 0) roomId = "room-" + Interlocked.Increment(ref _nextRoom).ToString(CultureInfo.InvariantCulture);
        if (_rooms.TryGetValue(roomId, out var room)) return room;
        var info = new RoomInfo
        {
            Id = roomId,
            Type = roomType,
            // The game seats eight; a request for more (or none) gets the most the service seats.
            MaxPlayers = maxPlayers == 0 || maxPlayers > (ulong)MaxPlayers ? (ulong)MaxPlayers : maxPlayers,
            IsPrivate = isPrivate,
            FrameRate = FrameRate,
            RouteId = "route-" + roomId,
            CreateTime = (ulong)Clock(),
        };
        room = new ServiceRoom(this, info);
        _rooms[roomId] = room;
        return room;
    }

    private ServiceRoom? RoomOf(string playerId) =>
        playerId.Length == 0 ? null : _rooms.Values.FirstOrDefault(r => r.HasPlayer(playerId) && !r.Bots.Contains(playerId));

    /// <summary>The room a bound connection's player is in.</summary>
    private ServiceRoom? RoomOf(ServiceConnection peer)
    {
        if (!peer.IsBound) return null;
        var room = _rooms.GetValueOrDefault(peer.RoomId);
        return room != null && room.HasPlayer(peer.PlayerId) ? room : null;
    }

    /// <summary>Sets one of a player's two network states and makes the push that tells the others (under the lock).</summary>
    private static ChangePlayerNetworkStateBst StateChange(ServiceRoom room, string player, NetworkState state)
    {
        if (room.Player(player) is { } p)
        {
            if (state is NetworkState.CommonOnline or NetworkState.CommonOffline) p.CommonNetworkState = state;
            else p.RelayNetworkState = state;
        }
        return new ChangePlayerNetworkStateBst { ChangePlayerId = player, NetworkState = state, RoomInfo = room.Info.Clone() };
    }

    /// <summary>The host's clock, once <see cref="Serve"/> has tied the rooms to a host.</summary>
    internal Func<long> HostClock { get; set; } = () => Environment.TickCount64;
}
