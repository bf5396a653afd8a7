using Zub.Net.Voice;
using Zub.RoomService.Game;
using Zub.RoomService.Hosting;
using Zub.RoomService.Rooms;
using Zub.RoomService.Sessions;

namespace Zub.RoomService;

/// <summary>
/// The room service as the game uses it: the two WebSocket listeners on 127.0.0.1, the rooms with frame sync,
/// and the game layer that answers relayed packets, all checking the game sessions signed with one key. The
/// desktop host starts one in-process when nothing listens on its port; it also runs on its own (Program).
/// </summary>
public sealed class LocalRoomService : IAsyncDisposable
{
    private LocalRoomService(ServiceHost host, Rooms.ServiceRooms rooms, RoomGame game)
    {
        Host = host;
        Rooms = rooms;
        Game = game;
    }

    /// <summary>The listeners and their connections.</summary>
    public ServiceHost Host { get; }

    public Rooms.ServiceRooms Rooms { get; }

    public RoomGame Game { get; }

    /// <summary>Checks (and, for tools on the same machine, issues) the game sessions.</summary>
    public SessionTokens Sessions => Rooms.Sessions;

    public int Port => Host.Port;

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
    /// Starts at the given port (0 picks a free pair), checking sessions signed with <paramref name="key"/>.
    /// <paramref name="tap"/> and <paramref name="faults"/> are for test tools.
    /// </summary>
    public static async Task<LocalRoomService> StartAsync(int port, byte[] key, RoomServiceSettings? settings = null, IServiceTap? tap = null, IRoomFaults? faults = null)
    {
        var host = await ServiceHost.StartAsync(port, settings ?? new RoomServiceSettings(), tap).ConfigureAwait(false);
        var game = new RoomGame();
        var rooms = new Rooms.ServiceRooms(new SessionTokens(key)) { Game = game, Faults = faults };
        rooms.Serve(host);
        return new LocalRoomService(host, rooms, game);
    }

    // A KCP listener for the relay would be started here beside the WebSocket ones, sharing the rooms.

    public async ValueTask DisposeAsync()
    {
        if (Voice != null) await Voice.DisposeAsync().ConfigureAwait(false);
        Voice = null;
        Rooms.Dispose();
        await Host.DisposeAsync().ConfigureAwait(false);
    }
}
