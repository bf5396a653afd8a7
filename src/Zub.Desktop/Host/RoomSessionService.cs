using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game;
using Zub.RoomService;
using Zub.RoomService.Sessions;

namespace Zub.Desktop;

/// <summary>
/// The app's game-session and avatar-record services on the desktop: a session points at the local room
/// service on 127.0.0.1 (started in this process when nothing listens on its port and the settings allow
/// it), one room per room type and room code, so that windows playing the same map meet. The session is
/// signed for this window's player and that room with the key the room service checks it by (the
/// "roomKey" setting, else the key file every window of this user shares); avatar records come from the
/// host's store.
/// </summary>
public sealed class RoomSessionService : IAsyncDisposable
{
    private readonly HostStore store;
    private readonly int port;
    private readonly bool startInProcess;
    private readonly string uid;
    private readonly string keySetting;
    private readonly SemaphoreSlim gate = new(1, 1);
    private LocalRoomService? local;
    private SessionTokens? tokens;

    private readonly string address;

    /// <param name="address">Where the room service is: 127.0.0.1 (the local one, started here when allowed) or another host that speaks the same schema and checks sessions with the same key.</param>
    public RoomSessionService(HostStore store, int port, bool startInProcess, string uid, string keySetting = "", string address = "127.0.0.1")
    {
        this.address = string.IsNullOrWhiteSpace(address) ? "127.0.0.1" : address.Trim();
        this.store = store;
        this.port = port;
        this.startInProcess = startInProcess;
        this.uid = uid;
        this.keySetting = keySetting;
    }

    /// <summary>The room service this host started, or null when another process runs it (or none was needed yet).</summary>
    public LocalRoomService? Local => local;

    /// <summary>The voice relay to start beside a room service started here.</summary>
    public HostVoiceRelay? Voice { get; init; }

    public void Register(HostRelayTable relay)
    {
        relay.Register(OnlineRoomClient.SessionPath, GetGameSession);
        relay.Register(OnlineRoomClient.ImagesPath, BatchGetImages);
    }

    public HostRelayTable.Result GetGameSession(HTTPRequest request)
    {
        GetSessionReq? req;
        try
        {
            req = JsonConvert.DeserializeObject<GetSessionReq>(request.paramStr);
        }
        catch (JsonException e)
        {
            return HostRelayTable.Result.Fail("会话请求无法解析: " + e.Message);
        }
        if (req == null) return HostRelayTable.Result.Fail("会话请求无法解析");
        if (Tokens() is not { } signer) return HostRelayTable.Result.Fail("联机服务的密钥无法读取");
        if (!EnsureService()) return HostRelayTable.Result.Fail("联机服务没有启动: " + address + ":" + port);
        string roomId = "room-" + Hash((req.roomType ?? "") + "\n" + (req.isPrivate == 1 ? req.roomCode : ""));
        var session = new SessionInfo
        {
            // The session id is the player's signed ticket into this room: made fresh each time and never logged.
            sessionId = signer.Issue(uid, roomId),
            ipAddress = address,
            port = port,
            roomId = roomId,
        };
        EngineLog.Info($"desktop host: game session for room type \"{req.roomType}\" at {address}:{port}, room {session.roomId}");
        return HostRelayTable.Result.Ok(JsonConvert.SerializeObject(new HttpResponDataStruct { result = 0, data = JsonConvert.SerializeObject(session) }));
    }

    public HostRelayTable.Result BatchGetImages(HTTPRequest request)
    {
        if (!FlatJson.TryFromJson<RolesImageReq>(request.paramStr, out var req, out var error))
            return HostRelayTable.Result.Fail("形象请求无法解析: " + error);
        var images = req.uids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Distinct(StringComparer.Ordinal).Take(OnlineRoomClient.MAX_PLAYER * 2)
            // A player who never saved an avatar has no name here: the one it entered the room with stays.
            .Select(uid => store.GetAvatar(uid, "")).ToList();
        var data = JsonConvert.SerializeObject(new RolesImageRsp { images = images });
        return HostRelayTable.Result.Ok(FlatJson.ToJson(new HttpResponse { identifier = request.identifier, isSuccess = 1, data = data }));
    }

    private SessionTokens? Tokens()
    {
        if (tokens != null) return tokens;
        try
        {
            return tokens = new SessionTokens(RoomServiceKey.Resolve(keySetting));
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("desktop host: no key for the game sessions: " + e.Message);
            return null;
        }
    }

    private bool EnsureService()
    {
        gate.Wait();
        try
        {
            if (local != null || Listening()) return true;
            if (!startInProcess || address != "127.0.0.1") return false;
            // The service's lines (a client's fault, a player gone) go to the host's log.
            var settings = new RoomServiceSettings { Log = line => EngineLog.Info(line) };
            local = LocalRoomService.StartAsync(port, RoomServiceKey.Resolve(keySetting), settings).WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
            EngineLog.Info($"desktop host: started the room service on 127.0.0.1:{port} (relay {port + 2000})");
            Voice?.Attach(local);
            return true;
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException)
        {
            EngineLog.Warning("desktop host: the room service could not start: " + e.Message);
            // Another window may have started it meanwhile.
            return Listening();
        }
        finally
        {
            gate.Release();
        }
    }

    private bool Listening()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(address, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string Hash(string s) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(s)))[..12].ToLowerInvariant();

    public async ValueTask DisposeAsync()
    {
        if (local != null) await local.DisposeAsync();
        local = null;
    }
}
