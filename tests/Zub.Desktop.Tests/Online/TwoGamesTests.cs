using System.Numerics;
using Newtonsoft.Json;
using Xunit;
using Zub.Game;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Run;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;

namespace Zub.Desktop.Tests.Online;

/// <summary>Two game processes, each with its own desktop host, meet in one room of a local room service.</summary>
public sealed class TwoGamesTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-two-games-" + Guid.NewGuid().ToString("N"));

    public TwoGamesTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private ProgramProcess Game(string uid, int port) => new(ProgramProcess.Program, root,
        "--headless", "--debug", "--mode", "play", "--room-mode", "0", "--uid", uid, "--nick", "nick-" + uid,
        "--map", HarnessRunTests.Sample("playable_small.json"), "--store-dir", Path.Combine(root, "store-" + uid),
        "--room-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-room-service", "--host-settings", KeySettings());

    // The windows sign their sessions with the key the service checks them by.
    private static readonly byte[] Key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    private string KeySettings()
    {
        string path = Path.Combine(root, "host-settings.json");
        File.WriteAllText(path, "{\"roomKey\":\"" + Convert.ToBase64String(Key) + "\"}");
        return path;
    }

    [Fact]
    public async Task Two_published_map_windows_enter_one_room_and_see_each_others_frames()
    {
        await using var service = await LocalRoomDouble.StartAsync(FreePorts.PickPair(), key: Key);
        using var a = Game("alice", service.Port);
        using var b = Game("bob", service.Port);
        Assert.True(a.WaitForOutput("OtherPlayerCtr Start", Limit), a.Output + a.Errors);
        Assert.True(b.WaitForOutput("OtherPlayerCtr Start", Limit), b.Output + b.Errors);

        // Both send their poses into the same room; each has a puppet of the other.
        var received = service.Service;
        await received.WaitForAsync(r => r.Cmd == 4000 && r.SenderId == "alice", Limit);
        await received.WaitForAsync(r => r.Cmd == 4000 && r.SenderId == "bob", Limit);
        var enters = received.Received.Where(r => r.Cmd == 2013).Select(r => r.Body<ZubEngine.NetEngine.EnterRoomReq>().RoomId).Distinct().ToList();
        Assert.Single(enters);
        Assert.Contains("SessionInfo = (hidden)", a.Output);
        Assert.Contains("\"SessionId\":\"(hidden)\"", a.Output + a.Errors);

        // Bob stops: his quit road leaves the room before his host stops, so Alice hears of it from the leave
        // itself, not from the service's grace for a lost connection.
        b.Signal("TERM");
        await received.WaitForAsync(r => r.Cmd == 2002 && r.SenderId == "bob", Limit);
        Assert.Equal(143, b.WaitForExit(Limit));
        Assert.True(a.WaitForOutput("ClientMgr OnBroadLeaveRoomOnMainThread", Limit), a.Output + a.Errors);
        Assert.Contains("zub: leaving the room", b.Output + b.Errors);
        a.Signal("TERM");
        Assert.Equal(143, a.WaitForExit(Limit));
    }

    // The room's attribute push naming one player's spawn index, as the room server wraps it.
    private static string SpawnPush(int index)
    {
        var attrs = new RoomAttrRsp { roomAttrs = [new RoomAttr { type = 2, data = JsonConvert.SerializeObject(new IndexData { index = index }) }] };
        var packet = new ServerPacket { retcode = 0, msgType = 8, content = JsonConvert.SerializeObject(attrs) };
        return JsonConvert.SerializeObject(new RoomChatData { msgType = 8, data = JsonConvert.SerializeObject(packet) });
    }

    // Where a player's latest frame puts it, or null before its first frame.
    private static Vector3? LastPose(MultiplayerServiceDouble service, string player)
    {
        var frame = service.Received.LastOrDefault(r => r.Cmd == 4000 && r.SenderId == player);
        return frame != null && PoseFrame.TryParse(frame.Body<ZubEngine.NetEngine.SendFrameReq>().Item?.Data, out var pose) ? pose.playerPos : null;
    }

    [Fact]
    public async Task Two_players_given_their_spawn_indices_by_the_room_stand_at_different_spawn_points()
    {
        await using var service = await LocalRoomDouble.StartAsync(FreePorts.PickPair(), key: Key);
        using var a = Game("alice", service.Port);
        using var b = Game("bob", service.Port);
        var received = service.Service;
        await received.WaitForAsync(r => r.Cmd == 4000 && r.SenderId == "alice", Limit);
        await received.WaitForAsync(r => r.Cmd == 4000 && r.SenderId == "bob", Limit);
        string roomId = received.Received.First(r => r.Cmd == 2013).Body<ZubEngine.NetEngine.EnterRoomReq>().RoomId;

        // The room gives each player an index of its own, pushed to that player alone. (A room that gave
        // them in the entry's initial state already is answered by the first one taken: both stay apart.)
        service.Rooms.BotChat(roomId, "", SpawnPush(1), "alice");
        service.Rooms.BotChat(roomId, "", SpawnPush(2), "bob");

        // The sample map's two spawn points are 2 apart along x; each player's frames put it at one of them.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Vector3? pa = null, pb = null;
        while (watch.Elapsed < Limit)
        {
            (pa, pb) = (LastPose(received, "alice"), LastPose(received, "bob"));
            if (pa is { } x && pb is { } y && MathF.Abs(x.X - y.X) > 1.5f) break;
            await Task.Delay(100);
        }
        Assert.True(pa is { } p1 && pb is { } p2 && MathF.Abs(p1.X - p2.X) > 1.5f, $"alice at {pa}, bob at {pb}\n{a.Output}{b.Output}");
        Assert.All(new[] { pa!.Value, pb!.Value }, p => Assert.True(MathF.Abs(p.X) < 0.5f || MathF.Abs(p.X - 2) < 0.5f, $"{p} is at a spawn point"));
        Assert.Contains("出生点序号：", a.Output);

        b.Signal("TERM");
        Assert.Equal(143, b.WaitForExit(Limit));
        a.Signal("TERM");
        Assert.Equal(143, a.WaitForExit(Limit));
    }
}
