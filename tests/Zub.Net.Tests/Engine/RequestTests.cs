/*
 * Follows single requests from the call to their completion: answered, held, timed out, refused
 * for size or failed because the engine is not started. Most tests script the service double's
 * answer to command 2012, send through the rig's module, and compare the result's code, message
 * and sequence text. Tests that expect nothing to happen first wait a short real time, so that a
 * stray frame or second completion could show up. EngineTime and the login state are static, so a
 * test that replaces the clock has to put it back.
 */
using Google.Protobuf;
using Xunit;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;
using EngineNet = ZubEngine.NetEngine.src.Net.Net;

namespace Zub.Net.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class RequestTests
{
    /// <summary>A room message whose request envelope encodes to exactly <paramref name="size"/> bytes.</summary>
    private static SendToClientReq MessageOfEnvelopeSize(int size)
    {
        // A GUID in "D" form is 36 characters long, so the engine's own sequence text takes the
        // same space as this one. Only the body is returned, and the size holds as long as the
        // sender is also "p1".
        string seq = Guid.NewGuid().ToString("D");
        // Starts too large and drops one character at a time. The envelope shrinks by one byte
        // each time, except where a length prefix also gets shorter; a size skipped there cannot
        // be met and ends in the exception.
        for (int text = size; text > 0; text--)
        {
            var body = new SendToClientReq { Msg = new string('x', text) };
            var packet = new ClientSendServerReq { Cmd = (ClientSendServerReqCmd)2012, Seq = seq };
            packet.Metadata["userId"] = "p1";
            packet.Body = body.ToByteString();
            if (packet.CalculateSize() == size) return body;
        }
        throw new InvalidOperationException("no message of that size");
    }

    [Fact]
    public async Task A_reply_completes_its_request_with_the_servers_code_message_and_decoded_body()
    {
        await using var rig = await EngineRig.CreateAsync(script: s =>
            s.On(2012, r => new DoubleReply { ErrCode = 20011, ErrMsg = "not in room", Body = new SendToClientRsp() }));
        await rig.StartedAsync();

        var result = await rig.Common.Chat("hello", out string seq).WaitAsync(EngineRig.Wait);

        // The result carries the sequence text that Chat gave out, which ties the reply to this
        // request.
        Assert.Equal((20011, "not in room", seq), (result.Code, result.Msg, result.Seq));
        Assert.IsType<SendToClientRsp>(result.Data);
        var sent = rig.Service.Received.Single(e => e.Seq == seq);
        Assert.Equal(("p1", "hello"), (sent.SenderId, sent.Body<SendToClientReq>().Msg));
    }

    [Fact]
    public async Task An_envelope_of_4096_bytes_is_sent_and_one_of_4097_fails_with_90001_without_reaching_the_server()
    {
        await using var rig = await EngineRig.CreateAsync();
        await rig.StartedAsync();

        var fits = await rig.Common.Request(2012, MessageOfEnvelopeSize(4096), out string fitsSeq).WaitAsync(EngineRig.Wait);
        var tooLong = rig.Common.Request(2012, MessageOfEnvelopeSize(4097), out string longSeq);
        // The size failure comes after Request has returned, unlike the relay limit and the
        // not-started case, which complete within the call.
        Assert.False(tooLong.IsCompleted);
        var failed = await tooLong.WaitAsync(EngineRig.Wait);
        // Gives a frame sent by mistake time to reach the double before its absence is checked.
        await Task.Delay(200);

        Assert.Equal(0, fits.Code);
        Assert.Equal((ErrCode.EcSdkSendFail, "消息发送失败，数据长度超限[90001]", longSeq), (failed.Code, failed.Msg, failed.Seq));
        Assert.Null(failed.Data);
        // Framing adds 6 bytes to the envelope, so the largest frame on the wire is 4102 bytes.
        Assert.Contains(rig.Service.Received, e => e.Seq == fitsSeq && e.Raw.Length == 4096 + 6);
        Assert.DoesNotContain(rig.Service.Received, e => e.Seq == longSeq || e.Raw.Length > 4096 + 6);
    }

    [Fact]
    public async Task A_request_held_while_disconnected_goes_out_on_reconnection_under_its_sequence_text_whatever_the_resend_interval()
    {
        // Both times are far longer than the test runs, so the held request can only go out
        // because of the reconnection, not through a resend.
        await using var rig = await EngineRig.CreateAsync(p => { p.ResendInterval = 1000000; p.ResendTimeout = 10000000; });
        await rig.StartedAsync();
        rig.Service.Common.Refuse = true;
        rig.Service.Reset(ServiceLink.Common);
        await rig.Host.WaitNetworkAsync(e => e.Code == ErrCode.EcSdkSocketClose, EngineRig.Wait);

        var reply = rig.Common.Chat("held", out string seq);
        await Task.Delay(300);
        Assert.DoesNotContain(rig.Service.Received, e => e.Seq == seq);
        // Letting connections in again is the only change made here, and it must be enough to get
        // the request sent and answered.
        rig.Service.Common.Refuse = false;
        var result = await reply.WaitAsync(EngineRig.Wait);

        Assert.Equal((0, seq), (result.Code, result.Seq));
        Assert.Single(rig.Service.Received, e => e.Seq == seq);
    }

    /// <summary>The wall clock moved on by hand.</summary>
    private sealed class ShiftedClock : IEngineClock
    {
        /// <summary>
        /// Zero until set, so the engine at first sees the real time.
        /// </summary>
        public TimeSpan Shift { get; set; }

        public DateTime UtcNow => DateTime.UtcNow + Shift;
    }

    [Fact]
    public async Task With_the_games_settings_a_request_held_while_logged_out_fails_with_90004_once_the_time_out_has_passed()
    {
        await using var rig = await EngineRig.CreateAsync(p => { p.ResendInterval = 1000000; p.ResendTimeout = 10000000; });
        var clock = new ShiftedClock();
        // Replaces the clock for the whole process, hence the restore in the finally block.
        EngineTime.Clock = clock;
        try
        {
            await rig.StartedAsync();
            rig.Service.Common.Refuse = true;
            rig.Service.Reset(ServiceLink.Common);
            await rig.Host.WaitNetworkAsync(e => e.Code == ErrCode.EcSdkSocketClose, EngineRig.Wait);
            var reply = rig.Common.Chat("held", out string seq);

            // Runs the queue check directly instead of waiting for a timer. No time-out has passed
            // yet, so the request must stay held.
            EngineNet.CheckSendQueueNow();
            Assert.False(reply.IsCompleted);
            // One millisecond past the 10000000 ms time-out. The next check gives 90004 rather
            // than 90003 because the engine is logged out.
            clock.Shift = TimeSpan.FromMilliseconds(10000001);
            EngineNet.CheckSendQueueNow();
            var result = await reply.WaitAsync(EngineRig.Wait);

            Assert.Equal((ErrCode.EcSdkNoLogin, "消息发送失败，登录失败[90004]", seq), (result.Code, result.Msg, result.Seq));
        }
        finally
        {
            EngineTime.Clock = SystemEngineTime.Instance;
        }
    }

    [Fact]
    public async Task A_repeated_reply_and_one_with_an_unknown_sequence_text_are_dropped()
    {
        // Each 2012 request is answered three times, so two replies find their request already
        // completed.
        await using var rig = await EngineRig.CreateAsync(script: s => s.On(2012, _ => new DoubleReply { Times = 3 }));
        await rig.StartedAsync();

        var first = await rig.Common.Chat("once", out string seq).WaitAsync(EngineRig.Wait);
        await rig.Service.ReplyAsync(ServiceLink.Common, Guid.NewGuid().ToString("D"), 0);
        // This sequence text was real but is used up. Code 7 would give the reply away if it were
        // still applied.
        await rig.Service.ReplyAsync(ServiceLink.Common, seq, 7);
        var second = await rig.Common.Chat("twice", out _).WaitAsync(EngineRig.Wait);

        Assert.Equal((0, 0), (first.Code, second.Code));
        // One completion for each of the two requests; a stray reply that got through would raise
        // the count.
        Assert.Equal(2, rig.Common.Completions);
    }

    [Theory]
    [InlineData(ErrCode.EcAccessCmdGetTokenErr)]
    [InlineData(ErrCode.EcAccessCmdTokenPreExpire)]
    [InlineData(ErrCode.EcAccessCmdInvalidToken)]
    [InlineData(ErrCode.EcAccessGetCommConnectErr)]
    public async Task A_token_error_reply_is_held_back_logs_out_and_the_request_times_out_as_not_logged_in(int code)
    {
        // The 600 ms time-out leaves room to look at the request while it is still pending, 200 ms
        // after the service received it.
        await using var rig = await EngineRig.CreateAsync(p => p.ResendTimeout = 600, s => s.On(2012, _ => DoubleReply.Error(code, "token")));
        await rig.StartedAsync();

        var reply = rig.Common.Chat("token", out string seq);
        await rig.Service.WaitForAsync(e => e.Seq == seq, EngineRig.Wait);
        await Task.Delay(200);
        // The token error is not handed to the caller. The request stays open until its time-out,
        // which then reports 90004 because the error has logged the engine out.
        Assert.False(reply.IsCompleted);
        Assert.True(UserStatus.IsStatus(UserStatus.StatusType.Logout));
        var result = await reply.WaitAsync(EngineRig.Wait);

        Assert.Equal((ErrCode.EcSdkNoLogin, "消息发送失败，登录失败[90004]", seq), (result.Code, result.Msg, result.Seq));
        Assert.Single(rig.Service.Received, e => e.Seq == seq);
        Assert.Equal(1, rig.Common.Completions);
    }

    [Fact]
    public async Task Relay_connect_error_213_on_the_common_connection_is_delivered_like_any_error()
    {
        await using var rig = await EngineRig.CreateAsync(script: s => s.On(2012, _ => DoubleReply.Error(ErrCode.EcAccessGetRelayConnectErr, "relay")));
        await rig.StartedAsync();

        var result = await rig.Common.Chat("x", out _).WaitAsync(EngineRig.Wait);

        Assert.Equal((213, "relay"), (result.Code, result.Msg));
        // Unlike the token errors above, this code leaves the login state as it was.
        Assert.True(UserStatus.IsStatus(UserStatus.StatusType.Login));
    }

    [Fact]
    public async Task A_reply_after_the_time_out_leaves_the_request_completed_once_with_90003()
    {
        // The time-out at 300 ms comes well before the reply at 700 ms.
        await using var rig = await EngineRig.CreateAsync(p => p.ResendTimeout = 300,
            s => s.On(2012, _ => DoubleReply.Late(TimeSpan.FromMilliseconds(700))));
        await rig.StartedAsync();

        var result = await rig.Common.Chat("late", out string seq).WaitAsync(EngineRig.Wait);
        // Waits until about 1100 ms after the request, past the late reply, so that a second
        // completion would be counted.
        await Task.Delay(800);

        Assert.Equal((ErrCode.EcSdkResTimeout, "消息发送失败，[90003]", seq), (result.Code, result.Msg, result.Seq));
        Assert.Equal(1, rig.Common.Completions);
    }

    [Fact]
    public async Task A_request_while_the_engine_is_not_started_fails_at_once_with_90002()
    {
        // No rig is created, so the engine has not been started when the module sends.
        var module = new TestModule();

        var reply = module.Chat("x", out string seq);

        Assert.True(reply.IsCompleted);
        var result = await reply;
        Assert.Equal((ErrCode.EcSdkUninit, "消息发送失败，[90002]", seq), (result.Code, result.Msg, result.Seq));
        // A request refused this way must not stay in the queue, where a later start could find
        // it.
        Assert.False(EngineNet.SendQueue.ContainsKey(seq));
        Assert.Equal("", GamePlayerInfo.playerInfo.Id);
    }

    [Fact]
    public async Task A_relay_frame_of_1017_bytes_fails_with_40002_and_one_of_1016_goes_out()
    {
        await using var rig = await EngineRig.CreateAsync();
        await rig.StartedAsync();
        await rig.ConnectRelayAsync();
        await rig.Host.WaitNetworkAsync(e => TestHost.IsOpened(e, 1), EngineRig.Wait);

        // An envelope of 1010 bytes plus 6 bytes of framing makes a frame of 1016, the largest
        // that goes out. One byte more gives 1017 and fails.
        var fits = await rig.Relay.Request(2012, MessageOfEnvelopeSize(1010), out _).WaitAsync(EngineRig.Wait);
        var tooLong = rig.Relay.Request(2012, MessageOfEnvelopeSize(1011), out string seq);

        Assert.Equal(0, fits.Code);
        Assert.True(tooLong.IsCompleted);
        var failed = await tooLong;
        Assert.Equal((ErrCode.EcRelayDataExceedLimited, "消息发送失败，[40002]"), (failed.Code, failed.Msg));
        Assert.DoesNotContain(rig.Service.Received, e => e.Seq == seq);
    }
}
