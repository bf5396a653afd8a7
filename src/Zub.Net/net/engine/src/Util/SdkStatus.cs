namespace ZubEngine.NetEngine.src.Util;

/// <summary>Engine status: not started, starting, started.</summary>
public static class SdkStatus
{
    public enum StatusType
    {
        Inited = 1,
        Initing = 2,
        Uninit = 3,
    }

    private static volatile StatusType _status = StatusType.Uninit;

    public static StatusType Status => _status;

    public static bool IsInited() => _status == StatusType.Inited;

    public static bool IsIniting() => _status == StatusType.Initing;

    public static bool IsUnInit() => _status == StatusType.Uninit;

    public static void SetStatus(StatusType value) => _status = value;

    /// <summary>Moves from <paramref name="expected"/> to <paramref name="value"/> only when the status is still <paramref name="expected"/>.</summary>
    internal static bool TrySetStatus(StatusType expected, StatusType value)
    {
        lock (typeof(SdkStatus))
        {
            if (_status != expected) return false;
            _status = value;
            return true;
        }
    }
}
