/*
 * Exercises engine start and stop through Listener.Init and Global.UnInit, the paging of a long
 * frame fetch, and a frame sync start while the relay refuses connections. Engine state is
 * process-wide, whereas a service double belongs to one test. A start test therefore creates its
 * double, scripts the faults, calls Init, and stops the engine in a finally block that runs before
 * the double is disposed. The two room tests get their engine, room and service from RoomRig
 * instead. Results arrive through callbacks, so they are gathered in concurrent queues or awaited
 * through Call.
 */
using System.Collections.Concurrent;
using Xunit;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using Zub.RoomService.Rooms;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using Zub.Net.Tests.Engine;
using static Zub.Net.Tests.Api.RoomRig;

namespace Zub.Net.Tests.Api;

[Collection("NetEngine")] // the engine is process-wide: run alone with the other engine tests
public sealed class EntryPointTests
{
    /// <summary>
    /// The three steps run on one engine and depend on their order: the second needs the engine the
    /// first started, and the third checks the queues the second filled.
    /// </summary>
    [Fact]
    public async Task Each_start_reports_once_to_the_newest_callback_and_a_stop_unbinds_every_room()
    {
        await using var service = await MultiplayerServiceDouble.StartAsync();
        service.AddRooms();
        try
        {
            var first = new ConcurrentQueue<ResponseEvent>();
            var second = new ConcurrentQueue<ResponseEvent>();
            await Step.Run("a start under way hands its result to the newest callback", async () =>
            {
                // The stalled handshake keeps the first start unfinished while the second Init
                // arrives. Without it the first start could complete in between, and the second
                // call would be tested against a running engine instead.
                service.Common.StallHandshake = true;
                Listener.Init(new GameInfoPara { OpenId = "p1" }, Settings(service), first.Enqueue);
                Listener.Init(new GameInfoPara { OpenId = "other" }, Settings(service), second.Enqueue);
                Assert.Equal("p1", Player.Id); // a start under way keeps its identity
                service.Common.StallHandshake = false;
                await Until(() => !second.IsEmpty, "the start result");
                var result = Assert.Single(second);
                Assert.Equal((0, "初始化成功"), (result.Code, result.Msg));
                Assert.IsType<InitRsp>(result.Data);
                Assert.Empty(first);
            });

            var late = new ConcurrentQueue<ResponseEvent>();
            var room = new Room();
            var joins = new ConcurrentQueue<BroadcastEvent>();
            await Step.Run("a start while running hears that the engine runs", async () =>
            {
                Listener.Init(new GameInfoPara { OpenId = "p3" }, Settings(service), late.Enqueue);
                var running = Assert.Single(late); // inside the call
                Assert.Equal((0, "初始化成功"), (running.Code, running.Msg));
                // The room has to be added before the push, since the third step relies on exactly
                // one join having been recorded while it was bound.
                Listener.Add(room);
                room.OnJoinRoom = joins.Enqueue;
                await service.PushAsync(ServiceLink.Common, 101, new JoinRoomBst { RoomInfo = new RoomInfo { Id = "r9" } });
                await Until(() => !joins.IsEmpty, "the join push while bound");
                Assert.Single(late);
                Assert.Equal("p1", Player.Id);
            });

            await Step.Run("a stop unbinds the room and a new start takes its own identity", async () =>
            {
                Global.UnInit();
                // The room is not added again after this start, so a join that reaches it below
                // could only come from a binding that survived the stop.
                var again = await Call(cb => Listener.Init(new GameInfoPara { OpenId = "p2" }, Settings(service), cb));
                Assert.Equal(0, again.Code);
                Assert.Equal("p2", Player.Id);
                await service.PushAsync(ServiceLink.Common, 101, new JoinRoomBst { RoomInfo = new RoomInfo { Id = "r9" } });
                // A push that is not delivered gives nothing to wait for, so the test allows it
                // 200 ms to show up before counting.
                await Task.Delay(200);
                Assert.Single(joins); // the stop dropped the room's receiver
                Assert.Single(late);
            });
        }
        finally
        {
            // Stops the engine even when an assertion failed, because the next test in the
            // collection would otherwise find it running and get the "already running" answer to
            // its Init.
            Global.UnInit();
        }
    }

    [Fact]
    public async Task A_start_retried_from_inside_the_failure_callback_hears_its_own_result()
    {
        await using var service = await MultiplayerServiceDouble.StartAsync();
        try
        {
            service.Common.Refuse = true;
            // Asynchronous continuations keep the rest of the test from running inside the
            // engine's own callback when the result is set.
            var retried = new TaskCompletionSource<ResponseEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
            var failed = await Call(cb => Listener.Init(new GameInfoPara { OpenId = "p1" }, Settings(service), e =>
            {
                // The refusal is lifted before the nested Init, and that Init runs before cb(e)
                // releases the test. The retry thus begins while the failure is still being
                // reported, which is the moment when its callback could be lost or handed the old
                // result.
                service.Common.Refuse = false;
                Listener.Init(new GameInfoPara { OpenId = "p1" }, Settings(service), r => retried.TrySetResult(r));
                cb(e);
            }));
            var started = await retried.Task.WaitAsync(Wait);

            Assert.Equal("初始化失败", failed.Msg);
            Assert.Equal((0, "初始化成功"), (started.Code, started.Msg));
            Assert.NotNull(Sdk.Instance);
            Assert.True(Listener.IsInited());
        }
        finally
        {
            Global.UnInit();
        }
    }

    [Fact]
    public async Task A_refused_start_fails_once_and_the_next_start_begins_afresh()
    {
        await using var service = await MultiplayerServiceDouble.StartAsync();
        try
        {
            service.Common.Refuse = true;
            var failed = await Call(cb => Listener.Init(new GameInfoPara { OpenId = "p1" }, Settings(service), cb));
            Assert.Contains(failed.Code, new[] { 90006, 90007 });
            Assert.Equal("初始化失败", failed.Msg);
            // A failed start must leave no instance behind, so that the following Init begins a
            // new start rather than reporting a running engine.
            Assert.Null(Sdk.Instance);

            service.Common.Refuse = false;
            var started = await Call(cb => Listener.Init(new GameInfoPara { OpenId = "p1" }, Settings(service), cb));
            Assert.Equal(0, started.Code);
        }
        finally
        {
            Global.UnInit();
        }
    }

    /// <summary>
    /// The client asks for at most 2000 ids at a time and continues after the last id it received.
    /// With 5000 served, every page is answered in full. With 1201 served, the request for 0 to
    /// 1999 brings 0 to 1200, so the next one begins at 1201 and ends at 3200.
    /// </summary>
    public static TheoryData<int, (ulong, ulong)[]> Pages => new()
    {
        { 5000, [(0, 1999), (2000, 3999), (4000, 4500)] },
        { 1201, [(0, 1999), (1201, 3200), (2402, 4401), (3603, 4500)] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task A_frame_fetch_goes_in_pages_and_comes_back_joined_in_order(int served, (ulong, ulong)[] pages)
    {
        await using var rig = await StartAsync(autoFrames: false);
        await rig.FrameSyncAsync();
        var asked = new ConcurrentQueue<(ulong, ulong)>();
        rig.Service.On(4001, request =>
        {
            var req = request.Body<RequestFrameReq>();
            asked.Enqueue((req.BeginFrameId, req.EndFrameId));
            var rsp = new RequestFrameRsp();
            // Both ends are inclusive, hence the minus one: a request from 3603 to 4500 with 1201
            // served gives min(4500, 4803) = 4500, which completes the range and clears IsPartial.
            ulong last = Math.Min(req.EndFrameId, req.BeginFrameId + (ulong)served - 1);
            for (ulong id = req.BeginFrameId; id <= last; id++) rsp.Frames.Add(new Frame { Id = id });
            rsp.IsPartial = last < req.EndFrameId;
            return DoubleReply.Ok(rsp);
        });

        var result = await Call(cb => rig.Room.RequestFrame(new RequestFramePara { BeginFrameId = 0, EndFrameId = 4500 }, cb));
        Assert.Equal(0, result.Code);
        Assert.Equal(pages, asked);
        var rsp = Assert.IsType<RequestFrameRsp>(result.Data);
        Assert.False(rsp.IsPartial);
        Assert.Equal(Enumerable.Range(0, 4501).Select(i => (ulong)i), rsp.Frames.Select(f => f.Id));
        // The scripted reply sets only Id, so the replay mark and the room id must have been
        // filled in on the receiving side.
        Assert.All(rsp.Frames, f => Assert.True(f.IsReplay && f.RoomId == "r1"));
    }

    [Fact]
    public async Task Frame_sync_start_on_a_refused_relay_fails_every_waiting_caller()
    {
        await using var rig = await StartAsync();
        // Set before the first StartFrameSync so that its relay connection fails; the room entry
        // still succeeds because it goes over the common link.
        rig.Service.Relay.Refuse = true;
        Assert.Equal(0, (await rig.EnterAsync()).Code);
        var first = new TaskCompletionSource<ResponseEvent>();
        var second = new TaskCompletionSource<ResponseEvent>();
        rig.Room.StartFrameSync(e => first.TrySetResult(e));
        rig.Room.StartFrameSync(e => second.TrySetResult(e));
        foreach (var r in await Task.WhenAll(first.Task, second.Task).WaitAsync(Wait))
            Assert.Equal((90006, "Socket错误"), (r.Code, r.Msg));

        rig.Service.Relay.Refuse = false;
        await rig.Service.WaitForConnectionAsync(ServiceLink.Relay, Wait); // the reconnection series gets through
        var started = await Call(rig.Room.StartFrameSync);
        Assert.Equal(0, started.Code);
        // Counts the whole test: the two failed starts sent no 2010 request, and only the one made
        // after the reconnection did.
        Assert.Single(rig.Service.Received, r => r.Cmd == 2010);
    }
}
