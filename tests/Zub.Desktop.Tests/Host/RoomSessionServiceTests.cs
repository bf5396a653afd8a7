/*
 * Checks how RoomSessionService answers session and avatar requests. Each test builds its service
 * on a HostStore in a temp folder of its own and on a port from FreePorts; Session writes the
 * request and Read unwraps the answer. The services are disposed when the test method ends, before
 * Dispose closes the store they were given and deletes the folder holding its database.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Desktop;
using Zub.Engine;
using Zub.Game;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;

namespace Zub.Desktop.Tests.Host;

/// <summary>The desktop host's game sessions and avatar batches, with the local room service they point at.</summary>
public sealed class RoomSessionServiceTests : IDisposable
{
    /// <summary>
    /// Static, so two services in one test share the key and a test can decode the same 32 bytes to
    /// check a session id itself.
    /// </summary>
    private static readonly string Key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-room-session-" + Guid.NewGuid().ToString("N"));
    private readonly HostStore store;

    public RoomSessionServiceTests()
    {
        Directory.CreateDirectory(root);
        store = new HostStore(Path.Combine(root, "host.db"));
    }

    public void Dispose()
    {
        // The store has to let go of host.db before the folder is deleted, as Windows refuses to
        // delete an open file. A folder that still can't be removed doesn't fail the test.
        store.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static HTTPRequest Session(string roomType, int isPrivate = 0, string code = "") => new()
    {
        path = OnlineRoomClient.SessionPath,
        paramStr = JsonConvert.SerializeObject(new GetSessionReq { roomType = roomType, isPrivate = isPrivate, roomCode = code }),
    };

    private static SessionInfo Read(HostRelayTable.Result r)
    {
        Assert.True(r.Success, r.Body);
        // The answer is JSON inside JSON: the body's data field is a string that holds the
        // serialised SessionInfo.
        return JsonConvert.DeserializeObject<SessionInfo>(JsonConvert.DeserializeObject<HttpResponDataStruct>(r.Body)!.data)!;
    }

    [Fact]
    public async Task A_session_starts_the_room_service_once_and_the_same_map_meets_in_one_room()
    {
        int port = FreePorts.PickPair();
        await using var first = new RoomSessionService(store, port, startInProcess: true, "alice", Key);
        var a = Read(first.GetGameSession(Session("M|0")));
        Assert.NotNull(first.Local);
        Assert.Equal(("127.0.0.1", port), (a.ipAddress, a.port));
        // The session is this window's player's ticket into that room, signed with the shared key.
        Assert.True(new Zub.RoomService.Sessions.SessionTokens(Convert.FromBase64String(Key)).TryRead(a.sessionId, out var player, out var room));
        Assert.Equal(("alice", a.roomId), (player, room));
        Assert.True(first.Local!.Sessions.TryRead(a.sessionId, out _, out _));

        // A second window finds the service listening and starts none of its own.
        await using var second = new RoomSessionService(store, port, startInProcess: true, "alice", Key);
        var b = Read(second.GetGameSession(Session("M|0")));
        Assert.Null(second.Local);
        Assert.Equal(a.roomId, b.roomId);
        // Same player, same map and same room, yet each request gets a session id of its own.
        Assert.NotEqual(a.sessionId, b.sessionId);
        // A private request with a code must not land in the open room of the same map.
        Assert.NotEqual(a.roomId, Read(second.GetGameSession(Session("M|0", 1, "code-7"))).roomId);
        Assert.NotEqual(a.roomId, Read(second.GetGameSession(Session("N|0"))).roomId);
    }

    [Fact]
    public async Task Without_a_service_and_not_allowed_to_start_one_the_session_fails()
    {
        await using var host = new RoomSessionService(store, FreePorts.PickPair(), startInProcess: false, "alice", Key);
        Assert.False(host.GetGameSession(Session("M|0")).Success);
        // Cut-off JSON has to come back as a failed result as well, not as an exception.
        Assert.False(host.GetGameSession(new HTTPRequest { path = OnlineRoomClient.SessionPath, paramStr = "{nope" }).Success);
    }

    [Fact]
    public async Task Avatar_batches_come_from_the_store()
    {
        store.SetAvatar(new SyncPlayerInfo { uid = "u1", nick = "One", imageJson = "{\"eId\":2}" });
        await using var host = new RoomSessionService(store, FreePorts.PickPair(), startInProcess: false, "alice", Key);
        var r = host.BatchGetImages(new HTTPRequest { path = OnlineRoomClient.ImagesPath, identifier = "id-1", paramStr = FlatJson.ToJson(new RolesImageReq { uids = "u1,u2,u1" }) });
        Assert.True(r.Success);
        var answer = FlatJson.FromJson<HttpResponse>(r.Body);
        Assert.Equal((1, "id-1"), (answer.isSuccess, answer.identifier));
        var images = JsonConvert.DeserializeObject<RolesImageRsp>(answer.data)!.images!;
        // Three uids asked give two entries, in order of first mention: the repeated u1 is
        // answered once, and u2, which the store doesn't know, keeps its place with empty strings.
        Assert.Equal(new[] { ("u1", "One", "{\"eId\":2}"), ("u2", "", "") }, images.Select(i => (i.uid, i.nick, i.imageJson)));
    }
}
