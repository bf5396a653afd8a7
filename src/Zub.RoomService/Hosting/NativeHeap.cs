using System.Runtime.InteropServices;

namespace Zub.RoomService.Hosting;

/// <summary>
/// The C library's heap, where the sockets and the runtime keep what they allocate natively: freed blocks stay
/// with the process until the heap is told to hand them back. Only the GNU C library (Linux) is asked.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Hands the heap's free memory back to the system, where the platform allows it.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): nothing to trim by this name.
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
