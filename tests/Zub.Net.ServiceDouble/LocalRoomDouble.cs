using Zub.Net.Voice;
using Zub.RoomService;
using Zub.RoomService.Game;
using Zub.RoomService.Hosting;
using Zub.RoomService.Sessions;

namespace Zub.Net.ServiceDouble;

/// <summary>
/// The room service itself (rooms, game layer, limits, session checks) with the double's record, link
/// scripts and room faults around it: what the game and desktop tests play against.
/// </summary>
public sealed class LocalRoomDouble : IAsyncDisposable
{
    private LocalRoomDouble(LocalRoomService local, MultiplayerServiceDouble service, RoomScript faults)
    {
        Local = local;
        Service = service;
        Faults = faults;
    }

    public LocalRoomService Local { get; }

    /// <summary>The listeners with their record and fault switches.</summary>
    public MultiplayerServiceDouble Service { get; }

    public RoomScript Faults { get; }

    public Zub.RoomService.Rooms.ServiceRooms Rooms => Local.Rooms;

    public RoomGame Game => Local.Game;

    public SessionTokens Sessions => Local.Sessions;

    public int Port => Local.Port;

    public VoiceRelay? Voice => Local.Voice;

    public VoiceRelay StartVoice(VoiceRelaySettings settings, int? port = null) => Local.StartVoice(settings, port);

    /// <summary>Starts on a port (a free pair when none is given) with sessions signed by <paramref name="key"/> (a new key when none is given).</summary>
    public static async Task<LocalRoomDouble> StartAsync(int? port = null, RoomServiceSettings? settings = null, byte[]? key = null)
    {
        var service = new MultiplayerServiceDouble(ownsHost: false);
        var faults = new RoomScript();
        var local = await LocalRoomService.StartAsync(port ?? 0, key ?? System.Security.Cryptography.RandomNumberGenerator.GetBytes(32),
            settings, service, faults).ConfigureAwait(false);
        service.Attach(local.Host, local.Sessions);
        return new LocalRoomDouble(local, service, faults);
    }

    public async ValueTask DisposeAsync()
    {
        await Service.DisposeAsync().ConfigureAwait(false);
        await Local.DisposeAsync().ConfigureAwait(false);
    }
}
