using System.Runtime.InteropServices;

namespace Zub.Engine;

/// <summary>
/// One connection to the X server, opened before the first window and kept for the life of the
/// process. An X server left without clients resets itself (a virtual display does so each time
/// the last window closes) and refuses connections meanwhile; raylib does not stop when its window
/// cannot reach the server but goes on into OpenGL calls through the driver the previous window
/// unloaded, and the process dies. Held, the connection keeps the server from resetting between
/// two windows, and a display that does not answer is found before raylib is asked for a window.
/// </summary>
internal static partial class XDisplayHold
{
    private static readonly Lock Gate = new();
    private static IntPtr display;

    /// <summary>
    /// True when the display named by DISPLAY answers, or when there is no Xlib to ask (raylib then
    /// finds out for itself).
    /// </summary>
    public static bool TryHold()
    {
        lock (Gate)
        {
            if (display != IntPtr.Zero) return true;
            try { display = XOpenDisplay(IntPtr.Zero); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
            return display != IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
