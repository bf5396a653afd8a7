/*
 * Checks that a frame the engine cannot use is dropped without harm to the common connection. The
 * theory leaves one request unanswered, lets Send put one bad frame per Fault on the wire, then
 * makes an ordinary request that must still be answered on the same connection. The waiting
 * request has to stay pending throughout, which catches a bad frame that is taken as its reply.
 * The other two tests cover input that must be delivered: a reply with a wrong length field and a
 * well-formed push.
 */
using System.Net.WebSockets;
using System.Text;
using Xunit;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.Net.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class MalformedInputTests
{
    /// <summary>
    /// Send turns each value into one frame. Its frames show the tags at work: a reply envelope
    /// sits between 2 and 3, a push envelope between 40 and 41.
    /// </summary>
    public enum Fault
    {
        OneByte,
        FiveBytes,
        EmptyBinary,
        TextFrame,
        ReplyEndsWithPushTag,
        UnknownTags,
        ReplyEnvelopeDoesNotDecode,
        PushEnvelopeDoesNotDecode,
        PushBodyDoesNotDecode,
        ReplyBodyDoesNotDecode,
        ReplyWithUnknownSequence,
        PushWhoseHandlerThrows,
    }

    [Theory]
    [InlineData(Fault.OneByte)]
    [InlineData(Fault.FiveBytes)]
    [InlineData(Fault.EmptyBinary)]
    [InlineData(Fault.TextFrame)]
    [InlineData(Fault.ReplyEndsWithPushTag)]
    [InlineData(Fault.UnknownTags)]
    [InlineData(Fault.ReplyEnvelopeDoesNotDecode)]
    [InlineData(Fault.PushEnvelopeDoesNotDecode)]
    [InlineData(Fault.PushBodyDoesNotDecode)]
    [InlineData(Fault.ReplyBodyDoesNotDecode)]
    [InlineData(Fault.ReplyWithUnknownSequence)]
    [InlineData(Fault.PushWhoseHandlerThrows)]
    public async Task Malformed_input_is_dropped_and_the_connection_keeps_working(Fault fault)
    {
        // A null from the script means no answer, so the "wait" request stays pending while every
        // other 2012 request gets an Ok reply.
        await using var rig = await EngineRig.CreateAsync(script: s => s.On(2012, r => r.Body<SendToClientReq>().Msg == "wait" ? null : DoubleReply.Ok()));
        await rig.StartedAsync();
        int pushes = 0;
        rig.Common.SetBroadcastHandler(109, (_, _) =>
        {
            Interlocked.Increment(ref pushes);
            // The throw comes after the count, so a push whose handler fails still shows up as 1
            // in the final check.
            if (fault == Fault.PushWhoseHandlerThrows) throw new InvalidOperationException("receiver fault");
        });
        var waiting = rig.Common.Chat("wait", out string pendingSeq);
        // The service must have the request before the fault goes out, or a frame carrying its
        // sequence text could arrive with nothing pending to match.
        await rig.Service.WaitForAsync(e => e.Seq == pendingSeq, EngineRig.Wait);

        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        ResponseEvent after = null!;
        await CollectingLogSink.WhileAsync(new CollectingLogSink(null, errors.Enqueue), async () =>
        {
            await Send(rig.Service, fault, pendingSeq);
            // This request follows the bad frame on the same connection, so its reply shows that
            // the engine went on reading past the fault.
            after = await rig.Common.Chat("after", out _).WaitAsync(EngineRig.Wait);
        });

        Assert.Equal(0, after.Code);
        // Several faults carry the pending sequence text. Had one been accepted as a reply, this
        // task would be complete.
        Assert.False(waiting.IsCompleted);
        // A second attempt would mean that the engine had dropped the connection and reconnected
        // instead of skipping the frame.
        Assert.Single(rig.Service.Attempts);
        Assert.DoesNotContain(rig.Host.Network, n => n.Event.Code != 0);
        Assert.Equal(fault == Fault.PushWhoseHandlerThrows ? 1 : 0, pushes);
        // A reply that does not decode is not only traced: the always-on error log says it was dropped.
        int? undecodedReply = fault switch
        {
            Fault.ReplyEnvelopeDoesNotDecode => BadFrames.Undecodable.Length,
            Fault.ReplyBodyDoesNotDecode => WireFrames.ReplyEnvelope(pendingSeq, body: BadFrames.Undecodable).Length,
            _ => null,
        };
        // The logged size is that of the envelope between the tags, not of the whole frame. With a
        // bad body the envelope itself decodes, so the count covers the sequence text and the body
        // together.
        if (undecodedReply != null) Assert.Contains(errors, l => l.StartsWith("Pb DecodeRsp dropped a reply of " + undecodedReply + " bytes", StringComparison.Ordinal));
    }

    private static Task Send(MultiplayerServiceDouble service, Fault fault, string pendingSeq)
    {
        byte[] undecodable = BadFrames.Undecodable;
        // The text frame and the two frames with wrong tags hold a valid envelope for the pending
        // request, so acceptance would complete it and fail the test. The last arm makes a Fault
        // added without a frame fail loudly.
        return fault switch
        {
            Fault.OneByte => service.SendRawAsync(ServiceLink.Common, [2]),
            Fault.FiveBytes => service.SendRawAsync(ServiceLink.Common, [2, 0, 0, 0, 0]),
            Fault.EmptyBinary => service.SendRawAsync(ServiceLink.Common, []),
            Fault.TextFrame => service.SendRawAsync(ServiceLink.Common, Encoding.UTF8.GetBytes(Convert.ToBase64String(WireFrames.Reply(pendingSeq))), WebSocketMessageType.Text),
            Fault.ReplyEndsWithPushTag => service.SendRawAsync(ServiceLink.Common, WireFrames.Frame(2, WireFrames.ReplyEnvelope(pendingSeq), 41)),
            Fault.UnknownTags => service.SendRawAsync(ServiceLink.Common, WireFrames.Frame(7, WireFrames.ReplyEnvelope(pendingSeq), 9)),
            Fault.ReplyEnvelopeDoesNotDecode => service.SendRawAsync(ServiceLink.Common, WireFrames.Frame(2, undecodable, 3)),
            Fault.PushEnvelopeDoesNotDecode => service.SendRawAsync(ServiceLink.Common, WireFrames.Frame(40, undecodable, 41)),
            Fault.PushBodyDoesNotDecode => service.SendRawAsync(ServiceLink.Common, WireFrames.Push(109, undecodable)),
            Fault.ReplyBodyDoesNotDecode => service.SendRawAsync(ServiceLink.Common, WireFrames.Reply(pendingSeq, body: undecodable)),
            Fault.ReplyWithUnknownSequence => service.ReplyAsync(ServiceLink.Common, "not-a-pending-request"),
            Fault.PushWhoseHandlerThrows => service.PushAsync(ServiceLink.Common, 109, new RecvFromClientBst { RoomId = "r1", Msg = "hi" }),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
    }

    [Fact]
    public async Task A_reply_whose_length_field_disagrees_is_unpacked_by_the_message_size()
    {
        // The double stays silent on 2012, so the only reply is the one sent by hand below.
        await using var rig = await EngineRig.CreateAsync(script: s => s.On(2012, _ => null));
        await rig.StartedAsync();
        var reply = rig.Common.Chat("x", out string seq);
        await rig.Service.WaitForAsync(e => e.Seq == seq, EngineRig.Wait);

        // The length field claims 9999 bytes though the envelope is far shorter. Code 42 and the
        // text come through only if the engine measures the message it received.
        await rig.Service.SendRawAsync(ServiceLink.Common, WireFrames.Reply(seq, 42, "by size", declaredLength: 9999));
        var result = await reply.WaitAsync(EngineRig.Wait);

        Assert.Equal((42, "by size"), (result.Code, result.Msg));
    }

    [Fact]
    public async Task A_push_reaches_the_handler_of_its_type_with_its_body_and_sequence_text()
    {
        await using var rig = await EngineRig.CreateAsync();
        await rig.StartedAsync();
        var got = new TaskCompletionSource<(object? Body, string Seq)>();
        // The handler is set before the push goes out, since a push is not tied to a waiting
        // request that could pick it up later.
        rig.Common.SetBroadcastHandler(109, (result, seq) => got.TrySetResult((result.Body, seq)));

        await rig.Service.PushAsync(ServiceLink.Common, 109, new RecvFromClientBst { RoomId = "r1", Msg = "hi" }, seq: "push-1");
        var (body, pushSeq) = await got.Task.WaitAsync(EngineRig.Wait);

        // Tuple elements are evaluated left to right, so IsType fails with a clear message before
        // the cast is reached.
        Assert.Equal(("r1", "hi", "push-1"), (Assert.IsType<RecvFromClientBst>(body).RoomId, ((RecvFromClientBst)body!).Msg, pushSeq));
    }
}
