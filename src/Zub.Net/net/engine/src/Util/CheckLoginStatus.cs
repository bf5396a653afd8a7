/*
 * Keeps one relay check state and route id for the whole process behind a single lock; FrameSender
 * sets Offline when the frame room's route id changes, and emits autoAuth only while that state
 * holds.
 */
namespace ZubEngine.NetEngine.src.Util;

/// <summary>Check state of the relay connection: checked while that connection is open.</summary>
public static class CheckLoginStatus
{
    public enum StatusType
    {
        Checking = 1,
        Checked = 2,
        Offline = 3,
    }

    private static readonly object Gate = new();
    /// <summary>
    /// Until the first SetStatus, both IsChecked and IsOffline return false.
    /// </summary>
    private static StatusType _status = StatusType.Checking;
    private static string? _routeId;

    public static bool IsChecked()
    {
        lock (Gate) return _status == StatusType.Checked;
    }

    public static bool IsOffline()
    {
        lock (Gate) return _status == StatusType.Offline;
    }

    public static void SetStatus(StatusType value)
    {
        lock (Gate) _status = value;
    }

    /// <summary>
    /// Leaves the status untouched, so a reader can see a new route id with the old status.
    /// </summary>
    public static void SetRouteId(string? routeId)
    {
        lock (Gate) _routeId = routeId;
    }

    public static string? GetRouteId()
    {
        lock (Gate) return _routeId;
    }
}
