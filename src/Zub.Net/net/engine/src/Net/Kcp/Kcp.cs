using System.Buffers.Binary;

namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// The reliable-datagram protocol of the datagram transport: ordered, reliable messages over an unreliable
/// datagram path, with selective acknowledgement, retransmission on a time-out and on skipped acknowledgements
/// (fast resend), fragmentation of long messages, and send and receive windows with window probes.
/// The object is not thread-safe: its owner drives it from one thread at a time. Times are milliseconds on the
/// owner's 32-bit clock, given to <see cref="Update"/> and <see cref="Check"/>; differences survive its wrap.
/// </summary>
public sealed class Kcp
{
    /// <summary><see cref="Input"/>: the datagram was taken.</summary>
    public const int InputOk = 0;

    /// <summary><see cref="Input"/>: shorter than a header, or a trailing piece shorter than one.</summary>
    public const int InputShortHeader = -1;

    /// <summary><see cref="Input"/>: a segment of another conversation.</summary>
    public const int InputWrongConv = -2;

    /// <summary><see cref="Input"/>: a segment's data length runs past the datagram.</summary>
    public const int InputLengthPastEnd = -3;

    /// <summary><see cref="Input"/>: a command this protocol does not have.</summary>
    public const int InputUnknownCommand = -4;

    /// <summary>Most fragments of one message: the fragment number is one byte.</summary>
    public const int MaxFragments = 255;

    private const uint RtoDefault = 200;
    private const uint RtoMax = 60000;
    private const uint ProbeInit = 7000;
    private const uint ProbeLimit = 120000;
    private const uint ThreshInit = 2;
    private const uint ThreshMin = 2;
    private const int AskSend = 1;
    private const int AskTell = 2;

    private readonly Action<byte[], int> _output;
    private readonly List<KcpSegment> _sndQueue = [];
    private readonly List<KcpSegment> _sndBuf = [];
    private readonly List<KcpSegment> _rcvQueue = [];
    private readonly List<KcpSegment> _rcvBuf = [];
    private readonly List<(uint Sn, uint Ts)> _ackList = [];
    private byte[] _buffer;
    private int _mtu = 1400;
    private uint _sndUna;
    private uint _sndNxt;
    private uint _rcvNxt;
    private uint _ssthresh = ThreshInit;
    private int _rxRttval;
    private int _rxSrtt;
    private uint _rxRto = RtoDefault;
    private uint _rmtWnd = 128;
    private uint _cwnd;
    private uint _incr;
    private int _probe;
    private uint _current;
    private uint _tsFlush;
    private uint _tsProbe;
    private uint _probeWait;
    private bool _updated;

    /// <summary>Makes the protocol for conversation <paramref name="conv"/>; <paramref name="output"/> sends one datagram (bytes, size).</summary>
    public Kcp(uint conv, Action<byte[], int> output)
    {
        Conv = conv;
        _output = output;
        _buffer = new byte[(_mtu + KcpSegment.HeaderSize) * 3];
    }

    public uint Conv { get; }

    /// <summary>Largest datagram, header included.</summary>
    public int Mtu
    {
        get => _mtu;
        set
        {
            if (value < 50) throw new ArgumentOutOfRangeException(nameof(value));
            _mtu = value;
            _buffer = new byte[(value + KcpSegment.HeaderSize) * 3];
        }
    }

    /// <summary>Data bytes of one segment.</summary>
    public int Mss => _mtu - KcpSegment.HeaderSize;

    /// <summary>1: resend time-outs grow by half instead of doubling, and no extra delay on the first resend.</summary>
    public int NoDelay { get; set; }

    /// <summary>Period of the internal flush, in ms.</summary>
    public uint Interval { get; set; } = 100;

    /// <summary>Skipped acknowledgements after which a segment is sent again at once; 0 switches fast resend off.</summary>
    public int FastResend { get; set; }

    /// <summary>Most transmissions of a segment for which fast resend still applies (0: no limit).</summary>
    public int FastLimit { get; set; } = 5;

    /// <summary>Switches congestion control off: the send rate is limited by the windows only.</summary>
    public bool NoCwnd { get; set; }

    /// <summary>Lower bound of the retransmission time-out, in ms.</summary>
    public uint MinRto { get; set; } = 100;

    /// <summary>Send window, in segments.</summary>
    public uint SndWnd { get; set; } = 32;

    /// <summary>Receive window, in segments; at least <see cref="MaxFragments"/> so that every message fits.</summary>
    public uint RcvWnd { get; set; } = 128;

    /// <summary>Smoothed round-trip time, in ms.</summary>
    public int SmoothedRtt => _rxSrtt;

    /// <summary>Retransmissions on a time-out and fast resends so far.</summary>
    public long Retransmissions { get; private set; }

    /// <summary>Segments sent and not yet acknowledged, plus those waiting for the send window.</summary>
    public int WaitSnd => _sndBuf.Count + _sndQueue.Count;

    /// <summary>Queues one message; 0 on success, -1 for an empty message, -2 when it needs more than <see cref="MaxFragments"/> segments.</summary>
    public int Send(byte[] buffer, int index, int length)
    {
        if (length <= 0) return -1;
        int mss = Mss;
        int count = (length + mss - 1) / mss;
        if (count > MaxFragments || count > RcvWnd) return -2;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(mss, length - i * mss);
            var seg = new KcpSegment { Data = new byte[size], Length = size, Frg = (byte)(count - i - 1) };
            Buffer.BlockCopy(buffer, index + i * mss, seg.Data, 0, size);
            _sndQueue.Add(seg);
        }
        return 0;
    }

    /// <summary>Size of the next complete message, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        if (_rcvQueue.Count == 0) return -1;
        var first = _rcvQueue[0];
        if (first.Frg == 0) return first.Length;
        if (_rcvQueue.Count < first.Frg + 1) return -1;
        int length = 0;
        foreach (var seg in _rcvQueue)
        {
            length += seg.Length;
            if (seg.Frg == 0) break;
        }
        return length;
    }

    /// <summary>Takes the next complete message into <paramref name="buffer"/>; its size, -1 when none is complete, -3 when it does not fit.</summary>
    public int Recv(byte[] buffer, int index, int length)
    {
        int size = PeekSize();
        if (size < 0) return -1;
        if (size > length) return -3;
        bool recover = _rcvQueue.Count >= RcvWnd;
        int taken = 0;
        int offset = index;
        foreach (var seg in _rcvQueue)
        {
            Buffer.BlockCopy(seg.Data, 0, buffer, offset, seg.Length);
            offset += seg.Length;
            taken++;
            if (seg.Frg == 0) break;
        }
        _rcvQueue.RemoveRange(0, taken);
        MoveReceived();
        // The window reopened: tell the peer at once instead of waiting for its probe.
        if (recover && _rcvQueue.Count < RcvWnd) _probe |= AskTell;
        return size;
    }

    /// <summary>
    /// Takes every complete message into <paramref name="into"/>, each as its own array. <paramref name="buffer"/>
    /// is the receive buffer; it is replaced by a larger one when a message does not fit, so a long message
    /// never blocks the ones behind it.
    /// </summary>
    public void ReceiveAll(ref byte[] buffer, List<byte[]> into)
    {
        int size;
        while ((size = PeekSize()) > 0)
        {
            if (size > buffer.Length) buffer = new byte[size];
            if (Recv(buffer, 0, buffer.Length) <= 0) break;
            into.Add(buffer.AsSpan(0, size).ToArray());
        }
    }

    /// <summary>
    /// Takes one datagram from the peer. A datagram that does not parse as a whole is dropped untouched and the
    /// reason returned (one of the Input codes). <paramref name="regular"/>: its acknowledgements time the round
    /// trip; <paramref name="ackNoDelay"/>: acknowledgements go out now instead of at the next flush.
    /// </summary>
    public int Input(byte[] data, int index, int size, bool regular, bool ackNoDelay)
    {
        int check = Validate(data, index, size);
        if (check != InputOk) return check;
        uint prevUna = _sndUna;
        bool acked = false;
        uint maxAck = 0;
        uint latestTs = 0;
        int offset = index;
        int end = index + size;
        while (end - offset >= KcpSegment.HeaderSize)
        {
            var span = data.AsSpan(offset, KcpSegment.HeaderSize);
            byte cmd = span[4];
            byte frg = span[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
            offset += KcpSegment.HeaderSize;
            _rmtWnd = wnd;
            ParseUna(una);
            ShrinkBuf();
            switch (cmd)
            {
                case KcpSegment.CmdAck:
                    if (regular && Diff(_current, ts) >= 0) UpdateAck(Diff(_current, ts));
                    ParseAck(sn);
                    ShrinkBuf();
                    if (!acked || Diff(sn, maxAck) > 0)
                    {
                        acked = true;
                        maxAck = sn;
                        latestTs = ts;
                    }
                    break;
                case KcpSegment.CmdPush:
                    if (Diff(sn, _rcvNxt + RcvWnd) < 0)
                    {
                        _ackList.Add((sn, ts));
                        if (Diff(sn, _rcvNxt) >= 0)
                        {
                            var seg = new KcpSegment { Conv = Conv, Cmd = cmd, Frg = frg, Wnd = wnd, Ts = ts, Sn = sn, Una = una, Data = new byte[len], Length = len };
                            Buffer.BlockCopy(data, offset, seg.Data, 0, len);
                            ParseData(seg);
                        }
                    }
                    break;
                case KcpSegment.CmdWask:
                    _probe |= AskTell;
                    break;
            }
            offset += len;
        }
        if (acked) ParseFastAck(maxAck, latestTs);
        if (!NoCwnd && Diff(_sndUna, prevUna) > 0) GrowCwnd();
        if (ackNoDelay && _ackList.Count > 0) Flush(acksOnly: true);
        return InputOk;
    }

    /// <summary>Advances the clock to <paramref name="current"/> and flushes when the interval has passed.</summary>
    public void Update(uint current)
    {
        _current = current;
        if (!_updated)
        {
            _updated = true;
            _tsFlush = current;
        }
        int slap = Diff(current, _tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            _tsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            _tsFlush += Interval;
            if (Diff(current, _tsFlush) >= 0) _tsFlush = current + Interval;
            Flush(acksOnly: false);
        }
    }

    /// <summary>Sends what is due now (acknowledgements, new segments, resends) without waiting for the interval.</summary>
    public void Flush(uint current)
    {
        _current = current;
        if (!_updated)
        {
            _updated = true;
            _tsFlush = current;
        }
        Flush(acksOnly: false);
    }

    /// <summary>When <see cref="Update"/> is next due, given the time <paramref name="current"/>.</summary>
    public uint Check(uint current)
    {
        if (!_updated) return current;
        uint tsFlush = _tsFlush;
        if (Diff(current, tsFlush) >= 10000 || Diff(current, tsFlush) < -10000) tsFlush = current;
        if (Diff(current, tsFlush) >= 0) return current;
        int tmFlush = Diff(tsFlush, current);
        int tmPacket = int.MaxValue;
        foreach (var seg in _sndBuf)
        {
            int diff = Diff(seg.ResendTs, current);
            if (diff <= 0) return current;
            if (diff < tmPacket) tmPacket = diff;
        }
        int minimal = Math.Min(Math.Min(tmPacket, tmFlush), (int)Interval);
        return current + (uint)minimal;
    }

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    private int Validate(byte[] data, int index, int size)
    {
        if (size < KcpSegment.HeaderSize) return InputShortHeader;
        int offset = index;
        int end = index + size;
        while (offset < end)
        {
            if (end - offset < KcpSegment.HeaderSize) return InputShortHeader;
            var span = data.AsSpan(offset, KcpSegment.HeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Conv) return InputWrongConv;
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
            if (len > (uint)(end - offset - KcpSegment.HeaderSize)) return InputLengthPastEnd;
            byte cmd = span[4];
            if (cmd is < KcpSegment.CmdPush or > KcpSegment.CmdWins) return InputUnknownCommand;
            offset += KcpSegment.HeaderSize + (int)len;
        }
        return InputOk;
    }

    private void UpdateAck(int rtt)
    {
        if (_rxSrtt == 0)
        {
            _rxSrtt = rtt;
            _rxRttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - _rxSrtt);
            _rxRttval = (3 * _rxRttval + delta) / 4;
            _rxSrtt = Math.Max(1, (7 * _rxSrtt + rtt) / 8);
        }
        long rto = _rxSrtt + Math.Max((long)Interval, 4L * _rxRttval);
        _rxRto = (uint)Math.Clamp(rto, MinRto, RtoMax);
    }

    private void ShrinkBuf() => _sndUna = _sndBuf.Count > 0 ? _sndBuf[0].Sn : _sndNxt;

    private void ParseAck(uint sn)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        for (int i = 0; i < _sndBuf.Count; i++)
        {
            uint segSn = _sndBuf[i].Sn;
            if (segSn == sn)
            {
                _sndBuf.RemoveAt(i);
                return;
            }
            if (Diff(sn, segSn) < 0) return;
        }
    }

    private void ParseUna(uint una)
    {
        int count = 0;
        while (count < _sndBuf.Count && Diff(una, _sndBuf[count].Sn) > 0) count++;
        if (count > 0) _sndBuf.RemoveRange(0, count);
    }

    private void ParseFastAck(uint sn, uint ts)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        foreach (var seg in _sndBuf)
        {
            if (Diff(sn, seg.Sn) <= 0) break;
            // Only segments sent before the acknowledged one count it as skipped.
            if (Diff(ts, seg.Ts) >= 0) seg.FastAck++;
        }
    }

    private void ParseData(KcpSegment seg)
    {
        uint sn = seg.Sn;
        if (Diff(sn, _rcvNxt + RcvWnd) >= 0 || Diff(sn, _rcvNxt) < 0) return;
        int at = _rcvBuf.Count;
        while (at > 0)
        {
            uint other = _rcvBuf[at - 1].Sn;
            if (other == sn) return;
            if (Diff(sn, other) > 0) break;
            at--;
        }
        _rcvBuf.Insert(at, seg);
        MoveReceived();
    }

    private void MoveReceived()
    {
        int count = 0;
        while (count < _rcvBuf.Count && _rcvBuf[count].Sn == _rcvNxt && _rcvQueue.Count + count < RcvWnd)
        {
            _rcvNxt++;
            count++;
        }
        if (count == 0) return;
        _rcvQueue.AddRange(_rcvBuf.GetRange(0, count));
        _rcvBuf.RemoveRange(0, count);
    }

    private void GrowCwnd()
    {
        if (_cwnd >= _rmtWnd) return;
        uint mss = (uint)Mss;
        if (_cwnd < _ssthresh)
        {
            _cwnd++;
            _incr += mss;
        }
        else
        {
            if (_incr < mss) _incr = mss;
            _incr += mss * mss / _incr + mss / 16;
            if ((_cwnd + 1) * mss <= _incr) _cwnd = (_incr + mss - 1) / (mss > 0 ? mss : 1);
        }
        if (_cwnd > _rmtWnd)
        {
            _cwnd = _rmtWnd;
            _incr = _rmtWnd * mss;
        }
    }

    private ushort WndUnused() => (ushort)Math.Min(ushort.MaxValue, Math.Max(0, (int)RcvWnd - _rcvQueue.Count));

    private void Flush(bool acksOnly)
    {
        if (!_updated) return;
        uint current = _current;
        var header = new KcpSegment { Conv = Conv, Cmd = KcpSegment.CmdAck, Wnd = WndUnused(), Una = _rcvNxt };
        int offset = 0;

        foreach (var (sn, ts) in _ackList)
        {
            offset = Room(offset, KcpSegment.HeaderSize);
            header.Sn = sn;
            header.Ts = ts;
            header.EncodeHeader(_buffer, offset);
            offset += KcpSegment.HeaderSize;
        }
        _ackList.Clear();
        if (acksOnly)
        {
            if (offset > 0) _output(_buffer, offset);
            return;
        }

        if (_rmtWnd == 0)
        {
            if (_probeWait == 0)
            {
                _probeWait = ProbeInit;
                _tsProbe = current + _probeWait;
            }
            else if (Diff(current, _tsProbe) >= 0)
            {
                if (_probeWait < ProbeInit) _probeWait = ProbeInit;
                _probeWait += _probeWait / 2;
                if (_probeWait > ProbeLimit) _probeWait = ProbeLimit;
                _tsProbe = current + _probeWait;
                _probe |= AskSend;
            }
        }
        else
        {
            _tsProbe = 0;
            _probeWait = 0;
        }
        header.Sn = 0;
        header.Ts = 0;
        if ((_probe & AskSend) != 0)
        {
            offset = Room(offset, KcpSegment.HeaderSize);
            header.Cmd = KcpSegment.CmdWask;
            header.EncodeHeader(_buffer, offset);
            offset += KcpSegment.HeaderSize;
        }
        if ((_probe & AskTell) != 0)
        {
            offset = Room(offset, KcpSegment.HeaderSize);
            header.Cmd = KcpSegment.CmdWins;
            header.EncodeHeader(_buffer, offset);
            offset += KcpSegment.HeaderSize;
        }
        _probe = 0;

        uint cwnd = Math.Min(SndWnd, _rmtWnd);
        if (!NoCwnd) cwnd = Math.Min(Math.Max(_cwnd, 1), cwnd);
        int moved = 0;
        while (moved < _sndQueue.Count && Diff(_sndNxt, _sndUna + cwnd) < 0)
        {
            var seg = _sndQueue[moved++];
            seg.Conv = Conv;
            seg.Cmd = KcpSegment.CmdPush;
            seg.Ts = current;
            seg.Sn = _sndNxt++;
            seg.ResendTs = current;
            seg.Rto = _rxRto;
            _sndBuf.Add(seg);
        }
        if (moved > 0) _sndQueue.RemoveRange(0, moved);

        uint resent = FastResend > 0 ? (uint)FastResend : uint.MaxValue;
        uint rtoMin = NoDelay == 0 ? _rxRto >> 3 : 0;
        bool lost = false;
        bool change = false;
        foreach (var seg in _sndBuf)
        {
            bool needSend = false;
            if (seg.Xmit == 0)
            {
                needSend = true;
                seg.Rto = _rxRto;
                seg.ResendTs = current + seg.Rto + rtoMin;
            }
            else if (Diff(current, seg.ResendTs) >= 0)
            {
                needSend = true;
                seg.Rto = NoDelay == 0 ? seg.Rto + Math.Max(seg.Rto, _rxRto) : seg.Rto + seg.Rto / 2;
                if (seg.Rto > RtoMax) seg.Rto = RtoMax;
                seg.ResendTs = current + seg.Rto;
                lost = true;
                Retransmissions++;
            }
            else if (seg.FastAck >= resent && (FastLimit <= 0 || seg.Xmit <= FastLimit))
            {
                needSend = true;
                seg.FastAck = 0;
                seg.ResendTs = current + seg.Rto;
                change = true;
                Retransmissions++;
            }
            if (!needSend) continue;
            seg.Xmit++;
            seg.Ts = current;
            seg.Wnd = header.Wnd;
            seg.Una = _rcvNxt;
            offset = Room(offset, KcpSegment.HeaderSize + seg.Length);
            seg.EncodeHeader(_buffer, offset);
            offset += KcpSegment.HeaderSize;
            Buffer.BlockCopy(seg.Data, 0, _buffer, offset, seg.Length);
            offset += seg.Length;
        }
        if (offset > 0) _output(_buffer, offset);

        if (change)
        {
            uint inflight = _sndNxt - _sndUna;
            _ssthresh = Math.Max(inflight / 2, ThreshMin);
            _cwnd = _ssthresh + resent;
            _incr = _cwnd * (uint)Mss;
        }
        if (lost)
        {
            _ssthresh = Math.Max(cwnd / 2, ThreshMin);
            _cwnd = 1;
            _incr = (uint)Mss;
        }
        if (_cwnd < 1)
        {
            _cwnd = 1;
            _incr = (uint)Mss;
        }
    }

    /// <summary>Sends what the buffer holds when <paramref name="needed"/> more bytes would not fit one datagram.</summary>
    private int Room(int offset, int needed)
    {
        if (offset + needed <= _mtu) return offset;
        if (offset > 0) _output(_buffer, offset);
        return 0;
    }
}
