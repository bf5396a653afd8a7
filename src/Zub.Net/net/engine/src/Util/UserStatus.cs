/*
 * Keeps one process-wide status and the last error behind a single lock; each getter locks
 * separately, so two reads can straddle an update.
 */
namespace ZubEngine.NetEngine.src.Util;

/// <summary>Login state of the common connection: logged in while that connection is open.</summary>
public static class UserStatus
{
    public enum StatusType
    {
        Login = 1,
        Logining = 2,
        Logout = 3,
        Logouting = 4,
    }

    private static readonly object Gate = new();
    private static StatusType _status = StatusType.Logout;
    private static int _errCode;
    private static string _errMsg = "";

    public static bool IsStatus(StatusType value)
    {
        lock (Gate) return _status == value;
    }

    public static void SetStatus(StatusType value)
    {
        lock (Gate)
        {
            _status = value;
            // Only Login clears the error: after SetErrCode(5, "x"), SetStatus(Logout) leaves
            // ErrCode at 5, while SetStatus(Login) resets it to 0.
            if (value == StatusType.Login)
            {
                _errCode = 0;
                _errMsg = "";
            }
        }
    }

    public static int ErrCode
    {
        get { lock (Gate) return _errCode; }
    }

    public static string ErrMsg
    {
        get { lock (Gate) return _errMsg; }
    }

    /// <summary>
    /// Replaces code and text together without touching the status; a null text is stored as empty,
    /// so ErrMsg never returns null.
    /// </summary>
    public static void SetErrCode(int code, string msg)
    {
        lock (Gate)
        {
            _errCode = code;
            _errMsg = msg ?? "";
        }
    }
}
