namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine.src.Util;

/// <summary>A pending request, kept under its sequence text until exactly one outcome completes or removes it.</summary>
public sealed class SendQueueValue
{
    private volatile bool _isSocketSend;
    private volatile bool _inFlight;

    /// <summary>When the request was first sent (engine clock, UTC); a resend keeps it.</summary>
    public DateTime Time { get; set; }

    /// <summary>The transport took the frame; such an entry is no longer resent.</summary>
    public bool IsSocketSend
    {
        get => _isSocketSend;
        set => _isSocketSend = value;
    }

    /// <summary>The frame is being handed to the transport; a check must not send it a second time meanwhile.</summary>
    public bool InFlight
    {
        get => _inFlight;
        set => _inFlight = value;
    }

    public int Cmd { get; set; }

    public Action<int, string> sendFail { get; set; } = (_, _) => { };

    public Action sendSuccess { get; set; } = () => { };

    public Action resend { get; set; } = () => { };

    public Action remove { get; set; } = () => { };

    public Action<DecodeRspResult> response { get; set; } = _ => { };
}
