/*
 * Pins down which frames FrameBroadcast delivers and the time it gives each, and the line fit in
 * FrameBroadcastTimer behind those times. Rig sets its clock to an arrival time, pushes a frame
 * and records id and time of whatever is delivered, so no test really waits. A fitted time is the
 * mean arrival plus the slope times the distance from the mean id, with mean and slope truncated.
 */
using Xunit;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.Util.Def;

namespace Zub.Net.Tests.Api;

/// <summary>Frame ordering and fitted times, driven by a hand-moved clock with the gap fill off.</summary>
[Collection("NetEngine")] // the gap-fill setting is process-wide
public sealed class FrameTimingTests
{
    // Divisible by 1..6, so the fit's truncated mean arrival time behaves as if T were 0.
    private const long T = 1_700_000_000_040;

    /// <summary>
    /// Times are offsets from T. In the older-id row the five points have mean id 2.4, mean arrival
    /// 107 and slope 60, so frame 4 gets 107 + 1.6 * 60 = 203. In the last row frame 3 is still
    /// timed with the old points, 188 + 250 = 438, and the restart shows only from frame 4.
    /// </summary>
    public static TheoryData<string, (int Id, long At)[], (int Id, long Time)[]> Sequences => new()
    {
        { "three frames: slope 66.5 truncates to 66", [(1, 0), (2, 66), (3, 133)], [(1, 0), (2, 66), (3, 132)] },
        { "two frames: T+64.5 rounds to even", [(1, 0), (2, 65)], [(1, 0), (2, 64)] },
        { "a repeated id is dropped but fitted", [(1, 0), (2, 66), (2, 66), (3, 132)], [(1, 0), (2, 66), (3, 132)] },
        { "an older id is dropped but still fitted", [(1, 0), (2, 66), (3, 132), (2, 140), (4, 198)], [(1, 0), (2, 66), (3, 132), (4, 203)] },
        { "frame 1 restarts the sequence", [(1, 0), (2, 66), (1, 5000), (2, 5066)], [(1, 0), (2, 66), (1, 5000), (2, 5066)] },
        { "a missing id does not hold later frames", [(1, 0), (5, 264)], [(1, 0), (5, 264)] },
        { "a 300 ms jump keeps the fit", [(1, 0), (2, 300), (3, 366)], [(1, 0), (2, 300), (3, 405)] },
        { "a 302 ms jump restarts the fit", [(1, 0), (2, 302), (3, 368)], [(1, 0), (2, 302), (3, 368)] },
        { "a restart after a stall keeps ordering", [(1, 0), (2, 66), (3, 500), (4, 566)], [(1, 0), (2, 66), (3, 438), (4, 566)] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Frames_are_delivered_once_in_order_with_fitted_times(string name, (int Id, long At)[] pushes, (int Id, long Time)[] expected)
    {
        var rig = new Rig();
        foreach (var (id, at) in pushes) rig.Push(id, T + at);
        Assert.True(expected.Select(e => (e.Id, T + e.Time)).SequenceEqual(rig.Delivered), name + ": " + string.Join(", ", rig.Delivered.Select(d => (d.Id, d.Time - T))));
    }

    [Fact]
    public void Reset_sets_the_last_delivered_id()
    {
        var rig = new Rig();
        rig.Push(1, T);
        rig.Broadcast.Reset(7);
        rig.Push(7, T + 10);
        rig.Push(8, T + 20);
        Assert.Equal([1, 8], rig.Delivered.Select(d => d.Id));
        // Had frame 1's point survived the reset, the flatter line would put frame 8 near T + 15.
        Assert.Equal(T + 20, rig.Delivered[1].Time); // the reset cleared the fit: one point, its own arrival
    }

    /// <summary>
    /// One point has no slope, so the nominal 66 ms is used in both directions: (12 - 10) * 66 =
    /// 132 and (8 - 10) * 66 = -132.
    /// </summary>
    [Theory]
    [InlineData(12, 132)]
    [InlineData(8, -132)]
    public void A_single_point_moves_along_the_nominal_frame_time(long frame, long offset)
    {
        var fit = new FrameBroadcastTimer(66);
        fit.Push(10, T);
        Assert.Equal(T + offset, fit.Time(frame));
    }

    [Fact]
    public void Points_with_one_frame_id_give_a_flat_fit()
    {
        var fit = new FrameBroadcastTimer(66);
        // With no points at all the time is 0.
        Assert.Equal(0, fit.Time(3));
        fit.Push(5, T);
        fit.Push(5, T + 10);
        // Equal ids leave the slope undefined; it counts as 0, so any frame gets the mean arrival,
        // T + 5.
        Assert.Equal(T + 5, fit.Time(9));
    }

    /// <summary>
    /// The frame time is 1000 / rate in whole milliseconds, so 7 gives 142. Rate 0 falls back to
    /// 66, and 1001, which would divide to 0, is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0u, 66L)]
    [InlineData(15u, 66L)]
    [InlineData(16u, 62L)]
    [InlineData(20u, 50L)]
    [InlineData(30u, 33L)]
    [InlineData(7u, 142L)]
    [InlineData(1001u, 1L)]
    public void Frame_time_follows_the_frame_rate_of_the_room_when_bound(uint rate, long frameTime)
    {
        var router = new RoomBroadcast(new Room(new RoomInfo { FrameRate = rate }));
        Assert.Equal(frameTime, router.FrameBroadcast.FrameTime);
    }

    private sealed class Rig
    {
        private long _now;

        public Rig()
        {
            // A gap-fill test of another class may have left the process-wide switch on.
            Config.IsAutoRequestFrame = false;
            Broadcast = new FrameBroadcast(66, e =>
            {
                var f = ((RecvFrameBst)e.Data!).Frame;
                Delivered.Add(((int)f.Id, f.Time));
            }, () => _now);
        }

        public FrameBroadcast Broadcast { get; }

        public List<(int Id, long Time)> Delivered { get; } = new();

        private readonly Room _room = new();

        public void Push(int id, long at)
        {
            // Must precede the push, since the broadcast reads its arrival time from this field
            // through the clock delegate.
            _now = at;
            Broadcast.Push(new BroadcastEvent(new RecvFrameBst { Frame = new Frame { Id = (ulong)id } }, "s"), _room);
        }
    }
}
