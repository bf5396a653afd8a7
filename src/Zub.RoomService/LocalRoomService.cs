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
        Rooms.Dispose();
        await Service.DisposeAsync().ConfigureAwait(false);
    }
}
