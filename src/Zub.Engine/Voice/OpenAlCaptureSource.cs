/*
 * Records from the default microphone, handing out whatever samples OpenAL has ready on each Read.
 * TryOpen creates and starts the device, and the instance owns that handle until Dispose.
 */
namespace Zub.Engine;

/// <summary>The default microphone through OpenAL capture; <see cref="TryOpen"/> gives null where there is none.</summary>
public sealed class OpenAlCaptureSource : IVoiceSource
{
    private IntPtr device;

    private OpenAlCaptureSource(IntPtr device) => this.device = device;

    /// <summary>Opens and starts the default capture device, or null (no library, no device).</summary>
    public static OpenAlCaptureSource? TryOpen()
    {
        if (!OpenAl.HasAudioDevice() || !OpenAl.Available()) return null;
        try
        {
            // The last argument is the ring size in samples, half a second's worth: at 16 kHz that
            // is 8000, so reads must come more often than that to lose nothing.
            IntPtr d = OpenAl.alcCaptureOpenDevice(null, VoiceFormat.SampleRate, OpenAl.FormatMono16, VoiceFormat.SampleRate / 2);
            if (d == IntPtr.Zero) return null;
            OpenAl.alcCaptureStart(d);
            return new OpenAlCaptureSource(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public unsafe int Read(Span<short> buffer)
    {
        if (device == IntPtr.Zero) return 0;
        int ready;
        OpenAl.alcGetIntegerv(device, OpenAl.CaptureSamples, 1, &ready);
        // Asking only for what is ready keeps the read from waiting; samples beyond the buffer's
        // length stay queued for the next call.
        int n = Math.Min(ready, buffer.Length);
        if (n <= 0) return 0;
        fixed (short* p = buffer) OpenAl.alcCaptureSamples(device, p, n);
        return n;
    }

    public void Dispose()
    {
        if (device == IntPtr.Zero) return;
        OpenAl.alcCaptureStop(device);
        OpenAl.alcCaptureCloseDevice(device);
        // Zero marks the source closed: later reads return 0 and a second Dispose does nothing.
        device = IntPtr.Zero;
    }
}
