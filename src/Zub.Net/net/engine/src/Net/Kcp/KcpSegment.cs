using System.Buffers.Binary;

namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// One segment of the reliable-datagram protocol: a 24-byte little-endian header and its data.
/// Header: conv u32, cmd u8, frg u8, wnd u16, ts u32, sn u32, una u32, len u32.
/// </summary>
internal sealed class KcpSegment
{
    public const int HeaderSize = 24;

    /// <summary>Data segment.</summary>
    public const byte CmdPush = 81;

    /// <summary>Acknowledgement of one data segment.</summary>
    public const byte CmdAck = 82;

    /// <summary>Window probe: asks the peer to tell its receive window.</summary>
    public const byte CmdWask = 83;

    /// <summary>Window tell: answers a probe.</summary>
    public const byte CmdWins = 84;

    public uint Conv;
    public byte Cmd;
    public byte Frg;
    public ushort Wnd;
    public uint Ts;
    public uint Sn;
    public uint Una;

    /// <summary>When the segment is sent again unless acknowledged, on the protocol's clock.</summary>
    public uint ResendTs;

    /// <summary>Current retransmission time-out of this segment, in ms.</summary>
    public uint Rto;

    /// <summary>Acknowledgements of later segments seen since this one was last sent.</summary>
    public uint FastAck;

    /// <summary>Times sent.</summary>
    public uint Xmit;

    public byte[] Data = [];
    public int Length;

    /// <summary>Writes the header at <paramref name="offset"/> with <see cref="Length"/> as its data length.</summary>
    public void EncodeHeader(byte[] buffer, int offset)
    {
        var span = buffer.AsSpan(offset, HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(span, Conv);
        span[4] = Cmd;
        span[5] = Frg;
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], Wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], Ts);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], Sn);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], Una);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)Length);
    }
}
