using System.Collections.Concurrent;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using Zub.RoomService.Rooms;
using ZubEngine.NetEngine;

namespace Zub.Net.Tests.Api;

/// <summary>
/// The engine started through the room API against a fresh double with rooms, for the local player "p1",
/// with a bound room object that records every callback. Disposing stops the engine and the double.
/// </summary>
internal sealed class RoomRig : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    public const string Me = "p1";

    private RoomRig(MultiplayerServiceDouble service, ServiceRooms rooms)
    {
        Service = service;
        Rooms = rooms;
    }

    public MultiplayerServiceDouble Service { get; }

    public ServiceRooms Rooms { get; }

    /// <summary>The rooms' scripted faults.</summary>
    public RoomScript Faults { get; private init; } = null!;

    public Room Room { get; } = new();

    /// <summary>Every callback of the room, in order: its name and what it was given.</summary>
    public ConcurrentQueue<(string Name, object? Arg)> Calls { get; } = new();

    public ConcurrentQueue<Frame> Frames { get; } = new();

    /// <summary>The game's settings, with a short reconnection interval.</summary>
    public static ConfigPara Settings(MultiplayerServiceDouble service, bool gapFill = false) => new()
    {
        Url = service.Host,
        Port = service.Port,
        ReconnectMaxTimes = 5,
        ReconnectInterval = 200,
        ResendInterval = 1_000_000,
        ResendTimeout = 10_000_000,
        IsAutoRequestFrame = gapFill,
    };

    public static async Task<RoomRig> StartAsync(bool autoFrames = true, bool gapFill = false, uint frameRate = 15)
    {
        var service = await MultiplayerServiceDouble.StartAsync();
        var faults = new RoomScript();
        var rooms = service.AddRooms(new ServiceRooms(service.Sessions) { AutoFrames = autoFrames, FrameRate = frameRate, Faults = faults });
        var rig = new RoomRig(service, rooms) { Faults = faults };
        var started = new TaskCompletionSource<ResponseEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
        Listener.Init(new GameInfoPara { OpenId = Me }, Settings(service, gapFill), e => started.TrySetResult(e));
        var result = await started.Task.WaitAsync(Wait);
        if (result.Code != 0) throw new InvalidOperationException("the engine did not start: " + result);
        rig.Bind();
        return rig;
    }

    private void Bind()
    {
        Global.Room = Room;
        Listener.Add(Room);
        // Connection and heartbeat events reach OnUpdate too; only record changes count as updates here.
        Room.OnUpdate = (_, e) => Calls.Enqueue((e == null ? "OnUpdate" : "OnNetwork", e));
        Room.OnJoinRoom = e => Calls.Enqueue(("OnJoinRoom", e));
        Room.OnLeaveRoom = e => Calls.Enqueue(("OnLeaveRoom", e));
        Room.OnRemovePlayer = e => Calls.Enqueue(("OnRemovePlayer", e));
        Room.OnDismissRoom = e => Calls.Enqueue(("OnDismissRoom", e));
        Room.OnRecvFromClient = e => Calls.Enqueue(("OnRecvFromClient", e));
        Room.OnStartFrameSync = e => Calls.Enqueue(("OnStartFrameSync", e));
        Room.OnStopFrameSync = e => Calls.Enqueue(("OnStopFrameSync", e));
        Room.OnAutoRequestFrameError = e => Calls.Enqueue(("OnAutoRequestFrameError", e));
        Room.OnRecvFrame = e => Frames.Enqueue(((RecvFrameBst)e.Data!).Frame);
    }

    /// <summary>Calls an operation that takes a result callback and waits for its one result.</summary>
    public static async Task<ResponseEvent> Call(Action<Action<ResponseEvent>> operation)
    {
        var done = new TaskCompletionSource<ResponseEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
        operation(e => done.TrySetResult(e));
        return await done.Task.WaitAsync(Wait);
    }

    /// <summary>The game session of the latest <see cref="EnterAsync"/>.</summary>
    public string Session { get; private set; } = "";

    public Task<ResponseEvent> EnterAsync(string roomId = "r1")
    {
        Session = Service.Sessions.Issue(Me, roomId);
        return Call(cb => Room.EnterRoom(new EnterRoomPara
        {
            RoomName = "enter_room",
            RoomType = "M|0",
            MaxPlayers = 8,
            PlayerInfo = new PlayerInfoPara { Name = "zub_7", CustomPlayerStatus = 1 },
            SessionId = Session,
            RoomId = roomId,
        }, cb));
    }

    /// <summary>Enters, starts frame sync and waits for the start push.</summary>
    public async Task FrameSyncAsync()
    {
        var entered = await EnterAsync();
        if (entered.Code != 0) throw new InvalidOperationException("enter failed: " + entered);
        var started = await Call(Room.StartFrameSync);
        if (started.Code != 0) throw new InvalidOperationException("start frame sync failed: " + started);
        await Until(() => Room.RoomInfo.FrameSyncState == FrameSyncState.Start);
    }

    public static async Task Until(Func<bool> condition, string? what = null)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting" + (what == null ? "" : " for " + what));
            await Task.Delay(10);
        }
    }

    public string[] CallNames() => Calls.Select(c => c.Name).ToArray();

    public async ValueTask DisposeAsync()
    {
        Rooms.Dispose();
        try
        {
            await Service.DisposeAsync();
        }
        finally
        {
            Global.UnInit();
            Global.Room = null;
        }
    }
}
