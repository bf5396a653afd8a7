using System.Numerics;
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game.Tests.Host;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.Game.Tests.Online;

/// <summary>
/// A game instance of the player "alice" on a published map with a public room, its host answering game
/// sessions (pointing at a local room service on a free port) and avatar batches, and the loop stepped by
/// hand while the network delivers for real. The room's other players are the service's bots.
/// </summary>
internal sealed class OnlineRig : IAsyncDisposable
{
    public const string Me = "alice";
    public const string MapId = "M1";
    public const string RoomId = "room-M1";
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    public readonly BridgeRig Bridge;
    public readonly LocalRoomDouble Service;
    public readonly GameController Game;
    public ClientMgr Client = null!;
    public int SessionCalls;

    /// <summary>Every game session the host handed out (each a secret ticket that no log may show).</summary>
    public readonly List<string> Issued = [];

    private OnlineRig(BridgeRig bridge, LocalRoomDouble service)
    {
        Bridge = bridge;
        Service = service;
        MessageHelper.Cleanup();
        Game = new GameObject("GameController").AddComponent<GameController>();
        Game.gameInfo = new GameInfo { DIYMapId = MapId, myUid = Me };
        Game.orbixImage = new SyncPlayerInfo { uid = Me, nick = "Alice" };
        Game.onLineDataInfo = new OnLineDataInfo { roomMode = 0 };
        Game.isGuest = true;
        Bridge.MapHost!.Answer = AnswerHost;
    }

    public OnlineRoomClient Room => (OnlineRoomClient)Client.Room;

    public static async Task<OnlineRig> StartAsync(Action<LocalRoomDouble>? prepare = null, float enterDeadline = 15f)
    {
        var service = await LocalRoomDouble.StartAsync();
        service.Rooms.BotFrameData = (bot, id) => BotPose(bot, id);
        var rig = new OnlineRig(new BridgeRig(), service);
        RoomSettings.Current.EnterDeadlineSeconds = enterDeadline;
        prepare?.Invoke(service);
        Seams.Register<IRoomClientFactory>(new OnlineRoomFactory());
        rig.Client = new GameObject("ClientMgr").AddComponent<ClientMgr>();
        return rig;
    }

    /// <summary>Puts a bot with a profile (its nick is "nick-" and its id) into the room.</summary>
    public static void AddBot(LocalRoomDouble s, string bot) =>
        s.Rooms.AddBot(RoomId, bot, FlatJson.ToJson(new SyncPlayerInfo { uid = bot, nick = "nick-" + bot }));

    /// <summary>A bot's pose in frame <paramref name="id"/>: it walks along x.</summary>
    public static string BotPose(string bot, ulong id) =>
        PoseFrame.Format(new Vector3(id * 0.1f, 1.95f, bot.Length), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), true, true, MapId, false);

    private (string, string)? AnswerHost(string method, string arg)
    {
        if (method != "httpRequest") return null;
        var req = FlatJson.FromJson<HTTPRequest>(arg);
        if (req.path == OnlineRoomClient.SessionPath)
        {
            SessionCalls++;
            var session = new SessionInfo { sessionId = Service.Sessions.Issue(Me, RoomId), ipAddress = "127.0.0.1", port = Service.Port, roomId = RoomId };
            Issued.Add(session.sessionId);
            return ("HttpRequestReceiveSuccess", JsonConvert.SerializeObject(new HttpResponDataStruct { data = JsonConvert.SerializeObject(session) }));
        }
        if (req.path == OnlineRoomClient.ImagesPath)
        {
            var uids = FlatJson.FromJson<RolesImageReq>(req.paramStr).uids.Split(',');
            var images = uids.Select(u => new SyncPlayerInfo { uid = u, nick = "nick-" + u }).ToList();
            return ("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { identifier = req.identifier, isSuccess = 1, data = JsonConvert.SerializeObject(new RolesImageRsp { images = images }) }));
        }
        return ("HttpRequestReceiveFail", "");
    }

    /// <summary>Steps the loop (one physics step a frame) until the condition holds; fails after <see cref="Wait"/> of real time.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            Bridge.Frames();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps the loop through <paramref name="seconds"/> of game time at the pace of real time, the network delivering meanwhile.</summary>
    public void Play(float seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (float t = 0; t < seconds; t += 0.02f)
        {
            Bridge.Frames();
            while (watch.Elapsed.TotalSeconds < t) Thread.Sleep(1);
        }
    }

    public void Enter()
    {
        Client.GetSessionInfo();
        Until(() => Room.InRoom && Room.IsSendingFrames, "the room entry and frame sync");
    }

    public IReadOnlyList<string> Log
    {
        get { lock (Bridge.Log) return Bridge.Log.ToArray(); }
    }

    public int Count(string line) => Log.Count(l => l.Contains(line, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        if (!Client.IsDestroyed) EngineObject.DestroyImmediate(Client.gameObject);
        Global.UnInit();
        Global.Room = null;
        await Service.DisposeAsync();
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        Bridge.Dispose();
    }
}
