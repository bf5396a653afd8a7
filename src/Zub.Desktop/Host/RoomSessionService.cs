using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game;
using Zub.RoomServer;

namespace Zub.Desktop;

/// <summary>
/// The app's game-session and avatar-record services on the desktop: a session points at the local room
/// service on 127.0.0.1 (started in this process when nothing listens on its port and the settings allow
/// it), one room per room type and room code, so that windows playing the same map meet; avatar records
/// come from the host's store.
/// </summary>
public sealed class RoomSessionService : IAsyncDisposable
{
    private readonly HostStore store;
    private readonly int port;
    private readonly bool startInProcess;
    private readonly SemaphoreSlim gate = new(1, 1);
    private LocalRoomService? local;

    public RoomSessionService(HostStore store, int port, bool startInProcess)
    {
        this.store = store;
        this.port = port;
        this.startInProcess = startInProcess;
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
        if (!EnsureService()) return HostRelayTable.Result.Fail("联机服务没有启动: 127.0.0.1:" + port);
        var session = new SessionInfo
        {
            // The session id is the player's ticket: made fresh each time and never logged.
            sessionId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
            ipAddress = "127.0.0.1",
            port = port,
            roomId = "room-" + Hash((req.roomType ?? "") + "\n" + (req.isPrivate == 1 ? req.roomCode : "")),
        };
        EngineLog.Info($"desktop host: game session for room type \"{req.roomType}\" at 127.0.0.1:{port}, room {session.roomId}");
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

    private bool EnsureService()
    {
        gate.Wait();
        try
        {
            if (local != null || Listening()) return true;
            if (!startInProcess) return false;
            local = LocalRoomService.StartAsync(port, record: false).WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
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
            client.Connect("127.0.0.1", port);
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
