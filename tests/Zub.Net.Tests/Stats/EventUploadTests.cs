/*
 * Drives the static uploader through start, periodic flush, failure and stop, and checks the
 * batches that a loopback endpoint receives. Each test gets a fresh manual clock and endpoint, and
 * time moves only through Advance, so a flush falls due at an exact millisecond. Assertions follow
 * Advance without waiting, which relies on the upload being finished when Advance returns. The
 * expected upload counts include the mark that Init sends. Uploader, configuration and status are
 * static, so DisposeAsync puts them back after each test.
 */
using Zub.Net.Tests.Engine;
using System.Text.Json;
using Xunit;
using Zub.Net.Tests.Kcp;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.EventUploader;

namespace Zub.Net.Tests.Stats;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The statistics uploader on a hand-driven clock against a loopback analytics service.</summary>
[Collection(Engine.EngineCollection.Name)]
public sealed class EventUploadTests : IAsyncLifetime
{
    private ManualEngineTime _time = null!;
    private AnalyticsEndpoint _endpoint = null!;

    /// <summary>
    /// Runs before each test and leaves the uploader unstarted, so that a test can change settings
    /// before Init. The status must be Inited, because a flush in the Uninit status discards its
    /// events.
    /// </summary>
    public async Task InitializeAsync()
    {
        _time = ManualEngineTime.Install();
        _endpoint = await AnalyticsEndpoint.StartAsync();
        Conf.AppKey = "ABCDEFGH123456";
        Conf.ReleaseEndpoint = _endpoint.Address;
        GameInfo.OpenId = "p1";
        GameInfo.GameId = "g7";
        SdkStatus.SetStatus(SdkStatus.StatusType.Inited);
    }

    /// <summary>
    /// Stops the uploader first, while the clock and endpoint it uses still exist, then restores
    /// the static settings that individual tests change.
    /// </summary>
    public async Task DisposeAsync()
    {
        EventUpload.UnInit();
        SdkStatus.SetStatus(SdkStatus.StatusType.Uninit);
        Conf.AppKey = "";
        Conf.ReleaseEndpoint = "";
        UploadConfig.MaxKeptEvents = 1000;
        UploadConfig.DisableReport = false;
        Adapter.Storage.Clear();
        _time.Dispose();
        await _endpoint.DisposeAsync();
    }

    [Fact]
    public void Not_started_the_hooks_queue_nothing_and_no_flush_runs()
    {
        EventUpload.PushRequestEvent(new ReqEventParam { RqCmd = 2012 });
        EventUpload.PushPingEvent(new PingEventParam { Time = 5 });
        EventUpload.PushFrameRateEvent(66);
        EventUpload.UnInit();

        Assert.Equal(0, EventUpload.QueuedCount);
        // Covers three flush periods of 10,000 ms.
        _time.Advance(30_000);
        Assert.Empty(_endpoint.Uploads);
    }

    [Fact]
    public void The_start_sends_a_mark_and_a_reply_event_goes_out_with_the_next_flush_ten_seconds_later()
    {
        EventUpload.Init("p1", "p1");

        var start = Assert.Single(_endpoint.Uploads);
        Assert.Equal("POST /analytics/upload?tp=app", start.Target);
        Assert.Equal("ABCDEFGH123456", start.Body.GetProperty("appkey").GetString());
        Assert.Equal("app_v1.0.7", start.Body.GetProperty("sdkVersion").GetString());
        Assert.Equal(1, start.Body.GetProperty("msgs")[0].GetProperty("data").GetProperty("status").GetDouble());
        // Events throws if the array is missing, so this also shows that the mark carries an empty
        // one.
        Assert.Empty(_endpoint.Events());

        EventUpload.PushRequestEvent(2012, "s1", 0, _time.UtcNow);
        // 37 + 9,962 = 9,999 ms, one short of the period, so only the mark has arrived; the last
        // millisecond triggers the flush.
        _time.Advance(37);
        _time.Advance(9_962);
        Assert.Single(_endpoint.Uploads);
        _time.Advance(1);

        Assert.Equal(2, _endpoint.Uploads.Count);
        Assert.Equal("p1", _endpoint.Uploads.Last().Body.GetProperty("opid").GetString());
        var (name, param) = Assert.Single(_endpoint.Events());
        Assert.Equal("cs2", name);
        // Compares raw text, so property order and spacing count too. The time is 0 because the
        // event was pushed at the same instant as its send time.
        Assert.Equal(
            """{"sv":"1.2.6.1","sc":9,"pi":"p1","gi":"g7","rqCmd":2012,"rqSq":"s1","rqCd":0,"time":0}""",
            param.GetRawText());
        var back = ReqEventParam.Read(param);
        Assert.Equal((2012, "s1", 0), (back.RqCmd, back.RqSq, back.RqCd));
        Assert.Equal(0, EventUpload.QueuedCount);
    }

    [Fact]
    public void A_reply_answered_after_37_ms_records_37()
    {
        EventUpload.Init("p1", "p1");
        var sent = _time.UtcNow;
        _time.Advance(37);

        // The duration is fixed here as now minus the send time, 37 ms; the 10,000 ms waited for
        // the flush are not added.
        EventUpload.PushRequestEvent(2012, "s9", 0, sent);
        _time.Advance(10_000);

        Assert.Equal(37, Assert.Single(_endpoint.Events()).Params.GetProperty("time").GetInt64());
    }

    [Fact]
    public void One_flush_carries_every_queued_event_in_order_and_an_empty_queue_sends_nothing()
    {
        EventUpload.Init("p1", "p1");
        EventUpload.PushPingEvent(new PingEventParam { Time = 12 });
        EventUpload.PushRequestEvent(new ReqEventParam { RqCmd = 2013, RqSq = "s2", RqCd = 5 });
        EventUpload.PushFrameRateEvent(66);

        _time.Advance(10_000);
        // Two more periods pass with an empty queue, so the total stays at two uploads: the mark
        // and the one batch.
        _time.Advance(20_000);

        Assert.Equal(2, _endpoint.Uploads.Count);
        var events = _endpoint.Events();
        Assert.Equal(["cs3", "cs2", "cs5"], events.Select(e => e.Name));
        Assert.Equal(12, events[0].Params.GetProperty("time").GetInt64());
        Assert.Equal(66, events[2].Params.GetProperty("reFt").GetInt64());
        Assert.Equal(4, _endpoint.Uploads.Last().Body.GetProperty("msgs")[0].GetProperty("data").GetProperty("status").GetDouble());
    }

    [Fact]
    public void A_flush_while_the_engine_is_stopped_empties_the_queue_without_sending()
    {
        EventUpload.Init("p1", "p1");
        EventUpload.PushPingEvent(new PingEventParam { Time = 12 });
        // The uploader itself keeps running, so the flush still happens; unlike a refused batch,
        // its events are dropped rather than kept.
        SdkStatus.SetStatus(SdkStatus.StatusType.Uninit);

        _time.Advance(10_000);

        Assert.Equal(0, EventUpload.QueuedCount);
        Assert.Single(_endpoint.Uploads);
    }

    [Fact]
    public void A_batch_the_service_refuses_goes_out_with_the_next_flush()
    {
        EventUpload.Init("p1", "p1");
        // Set after Init so that the mark is accepted and only the batch is refused.
        _endpoint.Failing = true;
        EventUpload.PushPingEvent(new PingEventParam { Time = 1 });
        EventUpload.PushPingEvent(new PingEventParam { Time = 2 });
        _time.Advance(10_000);
        Assert.Equal(1, _endpoint.Refused);
        Assert.Equal(2, EventUpload.QueuedCount);

        _endpoint.Failing = false;
        EventUpload.PushPingEvent(new PingEventParam { Time = 3 });
        _time.Advance(10_000);

        // The kept events 1 and 2 go ahead of the newer 3, and each arrives once.
        Assert.Equal([1L, 2L, 3L], _endpoint.Events().Select(e => e.Params.GetProperty("time").GetInt64()));
        Assert.Equal(0, EventUpload.QueuedCount);
    }

    [Fact]
    public void Kept_batches_are_capped_and_the_oldest_events_go_first()
    {
        // With a cap of 3, events 1 to 4 and then 5 are pushed across two refused flushes. Events
        // 1 and 2 are discarded, so the first accepted flush delivers 3, 4 and 5.
        UploadConfig.MaxKeptEvents = 3;
        EventUpload.Init("p1", "p1");
        _endpoint.Failing = true;
        for (int i = 1; i <= 4; i++) EventUpload.PushPingEvent(new PingEventParam { Time = i });
        _time.Advance(10_000);
        EventUpload.PushPingEvent(new PingEventParam { Time = 5 });
        _time.Advance(10_000);
        Assert.Equal(3, EventUpload.QueuedCount);

        _endpoint.Failing = false;
        _time.Advance(10_000);

        Assert.Equal([3L, 4L, 5L], _endpoint.Events().Select(e => e.Params.GetProperty("time").GetInt64()));
    }

    [Fact]
    public void After_UnInit_the_hooks_queue_nothing_and_no_flush_runs()
    {
        EventUpload.Init("p1", "p1");
        EventUpload.PushPingEvent(new PingEventParam { Time = 1 });

        // Discards the queued event instead of sending it: the count drops to 0 and the mark
        // remains the only upload.
        EventUpload.UnInit();
        EventUpload.PushPingEvent(new PingEventParam { Time = 2 });
        _time.Advance(30_000);

        Assert.Equal(0, EventUpload.QueuedCount);
        Assert.Single(_endpoint.Uploads);
    }

    [Fact]
    public void Without_a_valid_app_key_nothing_goes_out_and_the_key_is_never_logged()
    {
        var lines = new List<string>();
        // The sink is static, so the previous one is kept and put back even if an assertion fails.
        var sink = NetLog.Sink;
        NetLog.Sink = lines.Add;
        try
        {
            EventUpload.Init("p1", "p1");
            EventUpload.UnInit();
            // With an empty key, neither the second Init nor the flush adds an upload to the first
            // start's mark.
            Conf.AppKey = "";
            EventUpload.Init("p1", "p1");
            EventUpload.PushPingEvent(new PingEventParam { Time = 1 });
            _time.Advance(10_000);
            Assert.Single(_endpoint.Uploads);

            Conf.AppKey = "ABCDEFGH123456";
            // Valid key again, but an address where the test expects sending to fail, so the log
            // lines of a failed upload are checked for the key as well.
            Conf.ReleaseEndpoint = "http://127.0.0.1:1";
            EventUpload.UnInit();
            EventUpload.Init("p1", "p1");
            EventUpload.PushPingEvent(new PingEventParam { Time = 1 });
            _time.Advance(10_000);
        }
        finally
        {
            NetLog.Sink = sink;
        }
        Assert.Single(_endpoint.Uploads);
        // Only the last ping is left, kept after its failed upload; the UnInit before it cleared
        // anything older.
        Assert.Equal(1, EventUpload.QueuedCount);
        Assert.DoesNotContain(lines, l => l.Contains("ABCDEFGH123456"));
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    public void GetTime_rounds_half_a_millisecond_up(int tenthsOfAMillisecond, long expected)
    {
        // A tick is 100 ns, so 1,000 ticks make a tenth of a millisecond: 4 gives 0.4 ms and
        // rounds to 0, 5 gives 0.5 ms and rounds to 1.
        using var time = ManualEngineTime.Install(DateTime.UnixEpoch.AddTicks(tenthsOfAMillisecond * 1000));
        Assert.Equal(expected, Util.GetTime());
    }

    [Fact]
    public void The_first_frame_push_after_a_start_only_records_its_time()
    {
        FrameBst.Clear();
        FrameBst.Trigger();
        _time.Advance(66);
        FrameBst.Trigger();
        Assert.Equal(66, FrameBst.deltaTime);

        // Clear forgets the previous trigger but leaves deltaTime alone. The 500 ms gap is
        // therefore not measured and 66 stays, until the next trigger, 70 ms later, has a time to
        // compare with.
        FrameBst.Clear();
        _time.Advance(500);
        FrameBst.Trigger();
        Assert.Equal(66, FrameBst.deltaTime);
        _time.Advance(70);
        FrameBst.Trigger();
        Assert.Equal(70, FrameBst.deltaTime);
    }
}
