/*
 * Exercises the Kcp state machine without sockets or real time. A Pair joins two ends whose output
 * lands in lists: Step moves the clock and lets both ends write, Deliver carries the lists across
 * and reads messages out of B. A test loses data by clearing a list between those two calls. Raw
 * datagrams for the parsing cases are built by Segment, and the transport tests reuse the same
 * malformed set.
 */
using System.Buffers.Binary;
using Xunit;
using ZubEngine.NetEngine.src.Net;
using Protocol = ZubEngine.NetEngine.src.Net.Kcp;

namespace Zub.Net.Tests.Kcp;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The protocol on its own: two ends joined by hand-carried datagrams on a hand-driven clock.</summary>
public sealed class KcpProtocolTests
{
    /// <summary>
    /// Pairs a bad datagram with the code Input must return. The last two begin with a valid
    /// segment, which catches a parser that takes segments before it has checked the rest: after 27
    /// good bytes, 5 are left, too few for a 24-byte header.
    /// </summary>
    public static TheoryData<byte[], int> Malformed() => new()
    {
        { new byte[10], Protocol.InputShortHeader },
        { Segment(conv: 124), Protocol.InputWrongConv },
        { Segment(length: 9, data: 4), Protocol.InputLengthPastEnd },
        { Segment(length: -1, data: 4), Protocol.InputLengthPastEnd },
        { Segment(cmd: 90), Protocol.InputUnknownCommand },
        { [.. Segment(data: 3), .. new byte[5]], Protocol.InputShortHeader },
        { [.. Segment(data: 3), .. Segment(conv: 5)], Protocol.InputWrongConv },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_datagram_that_does_not_parse_is_refused_whole_and_changes_nothing(byte[] datagram, int expected)
    {
        var pair = new Pair();

        Assert.Equal(expected, pair.B.Input(datagram, 0, datagram.Length, true, true));

        Assert.Equal(-1, pair.B.PeekSize());
        Assert.Empty(pair.ToA);
        // The first segment of a refused datagram was not taken either: sequence 0 is still expected.
        pair.A.Send([7], 0, 1);
        pair.Run(50);
        Assert.Equal(new byte[] { 7 }, pair.ReceivedByB.Single());
    }

    [Fact]
    public void A_lost_segment_is_sent_again_when_a_later_one_is_acknowledged_without_waiting_for_the_time_out()
    {
        var pair = new Pair();
        pair.A.Send([1], 0, 1);
        // Writes the first segment into ToB at 10 ms, where it is then dropped; the second goes
        // out at 20 ms and arrives, but B must hold it back because its predecessor is missing.
        pair.Step(10);
        pair.DropToB();
        pair.A.Send([2], 0, 1);
        pair.Step(10);
        pair.Deliver();
        Assert.Empty(pair.ReceivedByB);

        // The acknowledgement of the second tells the sender the first was skipped: it goes again on the next flush.
        pair.Step(10);
        pair.Deliver();
        pair.Step(10);
        pair.Deliver();

        Assert.Equal([[1], [2]], pair.ReceivedByB);
        // Four steps of 10 ms leave Now at 40, under the bound of 70, and the count of one shows
        // that the segment was not resent needlessly.
        Assert.True(pair.Now < 30 + 40, "resent at " + pair.Now);
        Assert.Equal(1, pair.A.Retransmissions);
    }

    [Fact]
    public void A_lost_segment_without_later_traffic_is_sent_again_after_the_retransmission_time_out()
    {
        var pair = new Pair();
        pair.A.Send([1], 0, 1);
        pair.Step(10);
        pair.DropToB();

        // At 30 ms nothing has been resent yet. With no later segment to acknowledge, the elapsed
        // time is what triggers the resend in the next 300 ms.
        pair.Run(20);
        Assert.Empty(pair.ReceivedByB);
        pair.Run(300);
        Assert.Equal([[1]], pair.ReceivedByB);
    }

    [Fact]
    public void A_full_receive_window_holds_the_sender_until_the_reader_takes_messages()
    {
        var pair = new Pair(rcvWnd: 255, readB: false);
        for (int i = 0; i < 600; i++) pair.A.Send([(byte)i], 0, 1);

        pair.Run(2_000);
        // Count takes the 255 messages out of B as it counts them. That reopens the window, and it
        // is why ReceivedByB ends with 345 messages and not 600.
        Assert.Equal(255, Count(pair.B));
        Assert.True(pair.A.WaitSnd >= 600 - 255);

        pair.ReadB = true;
        pair.Run(20_000);
        Assert.Equal(600 - 255, pair.ReceivedByB.Count);
        Assert.Equal(0, pair.A.WaitSnd);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1376 * 255, 0)]
    [InlineData(1376 * 255 + 1, -2)]
    public void Send_refuses_empty_messages_and_messages_past_the_fragment_limit(int size, int expected)
    {
        var kcp = KcpSettings.Create((_, _) => { });
        // The array has at least one byte, so for size 0 it is the size argument that gets
        // refused, not the array. The limit is 1376 * 255 = 350880 bytes.
        Assert.Equal(expected, kcp.Send(new byte[Math.Max(size, 1)], 0, size));
    }

    [Fact]
    public void A_message_is_taken_only_when_all_its_fragments_are_in_and_a_short_buffer_keeps_it()
    {
        var pair = new Pair(readB: false);
        var message = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        pair.A.Send(message, 0, message.Length);
        pair.Step(10);
        var fragments = pair.TakeToB();
        // 3000 bytes split into 1376 + 1376 + 248. Segments are summed over the datagrams, since
        // one datagram can hold several.
        Assert.Equal(3, fragments.Sum(d => CountSegments(d)));

        // The last datagram goes in first and again in the loop below, so the test covers both
        // arrival out of order and a duplicate.
        pair.B.Input(fragments[^1], 0, fragments[^1].Length, true, true);
        Assert.Equal(-1, pair.B.PeekSize());
        foreach (var d in fragments) pair.B.Input(d, 0, d.Length, true, true);

        Assert.Equal(3000, pair.B.PeekSize());
        // The refused read must leave the message queued. ReceiveAll then starts from a 10-byte
        // buffer, passed by ref, and still has to yield all 3000 bytes.
        Assert.Equal(-3, pair.B.Recv(new byte[100], 0, 100));
        var buffer = new byte[10];
        var into = new List<byte[]>();
        pair.B.ReceiveAll(ref buffer, into);
        Assert.Equal(message, into.Single());
    }

    /// <summary>
    /// Removes the messages it counts. A message longer than 16 bytes would not fit the buffer and
    /// would end the count early.
    /// </summary>
    private static int Count(Protocol kcp)
    {
        int n = 0;
        var buffer = new byte[16];
        while (kcp.PeekSize() > 0 && kcp.Recv(buffer, 0, buffer.Length) > 0) n++;
        return n;
    }

    /// <summary>
    /// Hops from header to header: 24 bytes plus the payload length stored at offset 20, so a
    /// segment with 3 data bytes moves the position by 27. Needs a well-formed datagram.
    /// </summary>
    private static int CountSegments(byte[] datagram)
    {
        int n = 0;
        for (int at = 0; at < datagram.Length; n++) at += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(at + 20));
        return n;
    }

    /// <summary>
    /// Builds one segment by hand; header bytes not written here stay zero. A length of -2 means
    /// the true data size, while other values go in as given, so -1 becomes 0xFFFFFFFF, far past
    /// the end.
    /// </summary>
    private static byte[] Segment(uint conv = KcpSettings.Conv, byte cmd = 81, int length = -2, int data = 0)
    {
        var bytes = new byte[24 + data];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, conv);
        bytes[4] = cmd;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), 1024);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), length == -2 ? (uint)data : unchecked((uint)length));
        return bytes;
    }

    /// <summary>Two ends with the transport's settings; datagrams wait in lists until delivered.</summary>
    private sealed class Pair
    {
        private byte[] _buffer = new byte[64];

        public Pair(uint rcvWnd = 1024, bool readB = true)
        {
            // Copies the used part of the buffer, so a waiting datagram cannot change if the
            // protocol writes to that buffer again.
            A = KcpSettings.Create((bytes, size) => ToB.Add(bytes.AsSpan(0, size).ToArray()));
            B = KcpSettings.Create((bytes, size) => ToA.Add(bytes.AsSpan(0, size).ToArray()));
            B.RcvWnd = rcvWnd;
            ReadB = readB;
        }

        public Protocol A { get; }

        public Protocol B { get; }

        public List<byte[]> ToB { get; } = [];

        public List<byte[]> ToA { get; } = [];

        public List<byte[]> ReceivedByB { get; } = [];

        public bool ReadB { get; set; }

        public uint Now { get; private set; }

        public void Step(uint ms)
        {
            Now += ms;
            A.Update(Now);
            B.Update(Now);
        }

        /// <summary>
        /// ToB goes first, so whatever B writes while taking its input reaches A within the same
        /// call. What A writes in turn waits in ToB for the next Deliver.
        /// </summary>
        public void Deliver()
        {
            foreach (var d in TakeToB()) B.Input(d, 0, d.Length, true, false);
            foreach (var d in ToA.ToArray()) A.Input(d, 0, d.Length, true, false);
            ToA.Clear();
            if (ReadB) B.ReceiveAll(ref _buffer, ReceivedByB);
        }

        /// <summary>
        /// Works in steps of 10 ms, so a duration that is not a multiple of 10 is rounded up.
        /// </summary>
        public void Run(int ms)
        {
            for (int t = 0; t < ms; t += 10)
            {
                Step(10);
                Deliver();
            }
        }

        public void DropToB() => ToB.Clear();

        public byte[][] TakeToB()
        {
            var all = ToB.ToArray();
            ToB.Clear();
            return all;
        }
    }
}
