/*
 * Checks that live frames reach the game in order when the stream repeats, drops, delays or
 * restarts them, and that missed frames are fetched when gap fill is on. Automatic frames are off
 * in the fault tests, so a frame is produced only by room.Tick(), and a fault must be queued
 * before the tick it should affect. Deliveries are read from rig.Frames, callbacks from rig.Calls,
 * and fetches from the room's fault script. A last test follows the session metadata on relay
 * requests.
 */
using Xunit;
using Zub.RoomService.Rooms;
using ZubEngine.NetEngine;
using static Zub.Net.Tests.Api.RoomRig;

namespace Zub.Net.Tests.Api;

/// <summary>Live frames through the double with its frame stream scripted tick by tick.</summary>
[Collection("NetEngine")] // the engine is process-wide: run alone with the other engine tests
public sealed class FrameSyncTests
{
    /// <summary>
    /// Each step is one tick, and a number after the colon is the fault's argument. In the last row
    /// "gap:2" withholds the frames of its own tick and the next one, so five ticks produce ids 1
    /// to 5 and the game receives 1, 4 and 5.
    /// </summary>
    public static TheoryData<string, string[], ulong[]> Faults => new()
    {
        { "a repeated id is delivered once", ["tick", "tick", "duplicate"], [1, 2, 3] },
        { "an older id is dropped", ["tick", "tick", "tick", "old:2"], [1, 2, 3, 4] },
        { "restarted ids start a new sequence", ["tick", "tick", "tick", "restart", "tick"], [1, 2, 3, 1, 2] },
        { "a stall over 300 ms keeps the order", ["tick", "tick", "stall:400", "tick"], [1, 2, 3, 4] },
        { "without gap fill a gap does not hold later frames", ["tick", "gap:2", "tick", "tick", "tick"], [1, 4, 5] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Scripted_frame_faults_reach_the_game_ordered(string name, string[] script, ulong[] expected)
    {
        await using var rig = await StartAsync(autoFrames: false);
        await rig.FrameSyncAsync();
        var room = rig.Rooms.Find("r1")!;
        foreach (var step in script)
        {
            var parts = step.Split(':');
            FrameFault? fault = parts[0] switch
            {
                "duplicate" => new FrameFault.Duplicate(),
                "old" => new FrameFault.Old(ulong.Parse(parts[1])),
                "restart" => new FrameFault.Restart(),
                "stall" => new FrameFault.Stall(int.Parse(parts[1])),
                "gap" => new FrameFault.Gap(int.Parse(parts[1])),
                _ => null,
            };
            if (fault != null) rig.Faults.Of(room.Id).Faults.Enqueue(fault);
            room.Tick();
        }
        await Until(() => rig.Frames.Count >= expected.Length, name);
        // The wait above ends as soon as enough frames have come; the pause gives a surplus one,
        // such as an undropped duplicate, time to arrive and fail the comparison.
        await Task.Delay(100);
        Assert.Equal(expected, rig.Frames.Select(f => f.Id));
    }

    [Fact]
    public async Task Gap_fill_fetches_missed_frames_in_order_and_reports_six_failures_once()
    {
        await using var rig = await StartAsync(autoFrames: false, gapFill: true);
        await rig.FrameSyncAsync();
        var room = rig.Rooms.Find("r1")!;
        room.Tick();
        room.Tick();
        rig.Faults.Of(room.Id).Faults.Enqueue(new FrameFault.Gap(2));
        room.Tick();
        room.Tick();
        room.Tick();
        room.Tick();
        await Until(() => rig.Frames.Count == 6, "frames 1 to 6");
        Assert.Equal([1UL, 2, 3, 4, 5, 6], rig.Frames.Select(f => f.Id));
        // Frames 3 and 4 were withheld and came by fetch, so they alone carry the replay mark; 5
        // and 6 were live but had to be delivered after them.
        Assert.Equal([false, false, true, true, false, false], rig.Frames.Select(f => f.IsReplay));
        Assert.Equal([(3UL, 4UL)], rig.Faults.Of(room.Id).FetchRanges);

        // Far more refusals than the client has attempts, so every try for frame 7 fails until the
        // script is reset to 0.
        rig.Faults.Of(room.Id).FetchFailures = 100;
        rig.Faults.Of(room.Id).Faults.Enqueue(new FrameFault.Gap(1));
        room.Tick();
        room.Tick();
        await Until(() => rig.CallNames().Contains("OnAutoRequestFrameError"), "the gap-fill failure");
        await Task.Delay(200);
        Assert.Single(rig.CallNames(), n => n == "OnAutoRequestFrameError");
        // One successful fetch for 3 to 4, then six refused tries for frame 7: seven in all.
        Assert.Equal(1 + 6, rig.Faults.Of(room.Id).FetchCount);
        var failure = (ResponseEvent)((BroadcastEvent)rig.Calls.Single(c => c.Name == "OnAutoRequestFrameError").Arg!).Data!;
        Assert.Equal(ServiceRooms.FetchFailed, failure.Code);
        Assert.Equal(6, rig.Frames.Count); // frame 8 waits behind the failed range

        rig.Faults.Of(room.Id).FetchFailures = 0;
        // Once the retry has fetched frame 7, the held frame 8 can follow it without being sent
        // again.
        rig.Room.RetryAutoRequestFrame();
        await Until(() => rig.Frames.Count == 8, "frames 7 and 8 after the retry");
        Assert.Equal([1UL, 2, 3, 4, 5, 6, 7, 8], rig.Frames.Select(f => f.Id));
    }

    [Fact]
    public async Task The_relay_shows_the_entry_session_until_the_service_has_taken_one_of_its_room_requests()
    {
        await using var rig = await StartAsync();
        await rig.FrameSyncAsync();
        Assert.Equal(0, (await Call(cb => rig.Room.SendFrame(new SendFramePara { Data = "after" }, cb))).Code);
        // Sent only after the first frame was accepted, because the acceptance is what ends the
        // showing of the session; two sends at once could both carry it.
        Assert.Equal(0, (await Call(cb => rig.Room.SendFrame(new SendFramePara { Data = "later" }, cb))).Code);
        var relay = rig.Service.Received.Where(e => e.Link == Zub.RoomService.Hosting.ServiceLink.Relay && e.Request != null).ToList();
        Assert.Equal(rig.Session, relay[0].Request!.Metadata[Zub.RoomService.Hosting.ServiceRequest.ProofKey]);
        Assert.False(relay.Single(e => e.Cmd == 4000 && e.Body<SendFrameReq>().Item.Data == "later").Request!.Metadata.ContainsKey("sessionId"));
        Assert.DoesNotContain(rig.Service.Received.Where(e => e.Link == Zub.RoomService.Hosting.ServiceLink.Common && e.Request != null), e => e.Request!.Metadata.ContainsKey("sessionId"));
    }
}
