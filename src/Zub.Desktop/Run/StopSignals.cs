using System.Runtime.InteropServices;

namespace Zub.Desktop;

/// <summary>
/// SIGINT and SIGTERM ask the game to stop: the first one is taken from the runtime and handed to the
/// main loop, which walks the game's quit road; a second one is left to the runtime, so a game that
/// does not stop can still be ended from the terminal.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The exit status for the first signal received (128 + its number), 0 while none came.</summary>
    public int ExitCode => Volatile.Read(ref received);

    private void OnSignal(PosixSignalContext context)
    {
        int code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        context.Cancel = Interlocked.CompareExchange(ref received, code, 0) == 0;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
