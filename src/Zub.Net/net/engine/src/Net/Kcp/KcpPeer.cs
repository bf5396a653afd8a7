using System.Net;

namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>One client of a <see cref="KcpListener"/>: its address and its side of the protocol.</summary>
public sealed class KcpPeer
{
    private readonly object _gate = new();
    private readonly Kcp _kcp;
    private byte[] _rcvBuf = new byte[KcpSettings.BufferSize];

    internal KcpPeer(IPEndPoint remote, Action<byte[], int, IPEndPoint> output, long now)
    {
        RemoteEndPoint = remote;
        _kcp = KcpSettings.Create((bytes, size) => output(bytes, size, remote));
        LastRecvMs = now;
        _kcp.Update((uint)now);
    }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>When the last datagram of this client arrived (ms on the protocol clock).</summary>
    internal long LastRecvMs { get; private set; }

    /// <summary>Queues one message to the client and sends it at once; false when the protocol refuses it.</summary>
    public bool Send(byte[] message)
    {
        lock (_gate)
        {
            if (_kcp.Send(message, 0, message.Length) != 0) return false;
            // The service answers at once rather than on its next tick.
            _kcp.Flush((uint)KcpSettings.NowMs());
            return true;
        }
    }

    /// <summary>Feeds one datagram; the complete messages it finished, or null when it did not parse.</summary>
    internal List<byte[]>? Input(byte[] datagram, int size, long now)
    {
        lock (_gate)
        {
            if (_kcp.Input(datagram, 0, size, true, true) != Kcp.InputOk) return null;
            LastRecvMs = now;
            var messages = new List<byte[]>();
            _kcp.ReceiveAll(ref _rcvBuf, messages);
            return messages;
        }
    }

    internal void Tick(uint current)
    {
        lock (_gate) _kcp.Update(current);
    }
}
