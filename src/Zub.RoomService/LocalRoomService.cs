using Zub.Net.Voice;
using Zub.RoomServer.Game;
using Zub.RoomServer.Rooms;

namespace Zub.RoomServer;

/// <summary>
/// The local multiplayer service as the game uses it: the two WebSocket listeners on 127.0.0.1, the rooms
/// with frame sync, and the game layer that answers relayed packets. The desktop host starts one in-process
/// when nothing listens on its port; tests start one on a free port.
/// </summary>
public sealed class LocalRoomService : IAsyncDisposable
{
    private LocalRoomService(MultiplayerServiceDouble service, Rooms.RoomService rooms, RoomGame game)
    {
        Service = service;
        Rooms = rooms;
        Game = game;
    }

    /// <summary>The listeners (P common, P + 2000 relay) with their fault switches.</summary>
    public MultiplayerServiceDouble Service { get; }

    public Rooms.RoomService Rooms { get; }

    public RoomGame Game { get; }

    public int Port => Service.Port;

    /// <summary>Where the voice relay listens by default: this far above <see cref="Port"/>.</summary>
    public const int VoicePortOffset = 1000;

    /// <summary>The rooms' voice relay, once <see cref="StartVoice"/> has started it.</summary>
    public VoiceRelay? Voice { get; private set; }

    /// <summary>
    /// Starts the voice relay for these rooms at <paramref name="port"/> (default <see cref="Port"/> + <see cref="VoicePortOffset"/>):
    /// a pass goes only to a player who is in the online room now with the game session it entered with.
    /// </summary>
    public VoiceRelay StartVoice(VoiceRelaySettings settings, int? port = null)
    {
        if (Voice != null) return Voice;
        var relay = VoiceRelay.Start(settings, port ?? Port + VoicePortOffset);
        relay.Admit = (uid, roomId, session) => Rooms.IsMember(roomId, uid, session);
        Voice = relay;
        return relay;
    }

    /// <summary>
    /// Starts at the given port, or at a free pair of ports when none is given. <paramref name="record"/> keeps every
    /// received message for inspection (tests); a service that runs for a whole session keeps none.
    /// </summary>
    public static async Task<LocalRoomService> StartAsync(int? port = null, bool record = true)
    {
        var service = port is int p ? await MultiplayerServiceDouble.StartAsync(p).ConfigureAwait(false)
            : await MultiplayerServiceDouble.StartAsync().ConfigureAwait(false);
        service.Record = record;
        var game = new RoomGame();
        var rooms = service.AddRooms();
        rooms.Game = game;
        return new LocalRoomService(service, rooms, game);
    }

    // A KCP listener for the relay would be started here beside the WebSocket ones, sharing the rooms.

    public async ValueTask DisposeAsync()
    {
        if (Voice != null) await Voice.DisposeAsync().ConfigureAwait(false);
        Voice = null;
        Rooms.Dispose();
        await Service.DisposeAsync().ConfigureAwait(false);
    }
}
