using System.Runtime.InteropServices;

namespace Zub.Desktop;

/// <summary>
/// Where a path really leads, every link on the way followed, as the system does when it opens the
/// file: a folder the host serves or takes files from holds only what lies inside it for real, so a
/// link in it that points out is refused like a path that climbs out.
/// </summary>
internal static class RealPath
{
    /// <summary>The path with every link resolved; null when nothing is there (a dangling link included).</summary>
    public static string? Of(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            IntPtr resolved = realpath(path, IntPtr.Zero);
            if (resolved == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(resolved); }
            finally { free(resolved); }
        }
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path)) return null;
        var target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) : null;
        return target == null ? Path.GetFullPath(path) : target.Exists ? target.FullName : null;
    }

    /// <summary>
    /// <paramref name="path"/> (inside <paramref name="root"/> by its text) as the file to open: its real
    /// path when it lies inside the root's real path, the path itself when nothing is there yet (a name
    /// to write), null when it leads out or is a dangling link.
    /// </summary>
    public static string? Inside(string root, string path)
    {
        string realRoot = (Of(root) ?? Path.GetFullPath(root)).TrimEnd(Path.DirectorySeparatorChar);
        string? real = Of(path);
        if (real != null) return Within(realRoot, real) ? real : null;
        if (IsEntry(path)) return null;
        // A name to write: the folders it would be written through must lie inside too, or the write
        // would follow a linked folder out.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        while (folder != null && !IsEntry(folder)) folder = Path.GetDirectoryName(folder);
        string? realFolder = folder == null ? null : Of(folder);
        return realFolder != null && (realFolder == realRoot || Within(realRoot, realFolder)) ? path : null;
    }

    private static bool Within(string realRoot, string real) =>
        real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // A directory entry of any kind, a link whose target is missing included.
    private static bool IsEntry(string path)
    {
        try { return new FileInfo(path).LinkTarget != null || File.Exists(path) || Directory.Exists(path); }
        catch (IOException) { return true; }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr p);
}
