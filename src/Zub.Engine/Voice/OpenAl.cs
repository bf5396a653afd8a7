/*
 * Binds the native OpenAL functions for recording and for playing streamed voices, and probes
 * whether using them makes sense on this machine. The alc functions work on devices and contexts,
 * the al ones on the sources, buffers and listener of the current context. Playback therefore
 * needs a device opened, a context created on it and that context made current before any al call.
 * HasAudioDevice and Available are cheap checks to make before the first native call, since a
 * missing library otherwise surfaces as an exception there.
 */
using System.Runtime.InteropServices;

namespace Zub.Engine;

// The few OpenAL calls voice chat needs (libopenal1 on Debian): capture from the default microphone,
// and streaming sources placed in 3D.
internal static class OpenAl
{
    private const string Lib = "libopenal.so.1";

    /// <summary>
    /// Passed to alcGetIntegerv to ask how many captured samples are waiting to be read.
    /// </summary>
    public const int CaptureSamples = 0x312;
    /// <summary>
    /// OpenAL places only mono buffers in 3D; stereo ones play without positioning.
    /// </summary>
    public const int FormatMono16 = 0x1101;
    public const int Position = 0x1004;
    public const int Orientation = 0x100F;
    public const int Gain = 0x100A;
    public const int SourceState = 0x1010;
    public const int Playing = 0x1012;
    /// <summary>
    /// Counts the queued buffers a source has finished with, which are the ones that may be
    /// unqueued and refilled.
    /// </summary>
    public const int BuffersProcessed = 0x1016;
    public const int BuffersQueued = 0x1015;
    /// <summary>
    /// When set on a source, its position is taken relative to the listener instead of the world.
    /// </summary>
    public const int SourceRelative = 0x202;
    public const int ReferenceDistance = 0x1020;
    public const int MaxDistance = 0x1023;

    /// <summary>
    /// A null name picks the default device, and bufferSize counts samples, not bytes. The result
    /// is zero when opening fails.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr alcCaptureOpenDevice(string? name, uint frequency, int format, int bufferSize);
    [DllImport(Lib)] public static extern byte alcCaptureCloseDevice(IntPtr device);
    [DllImport(Lib)] public static extern void alcCaptureStart(IntPtr device);
    [DllImport(Lib)] public static extern void alcCaptureStop(IntPtr device);
    /// <summary>
    /// The buffer must have room for the requested samples, and no more may be requested than
    /// CaptureSamples reports.
    /// </summary>
    [DllImport(Lib)] public static extern unsafe void alcCaptureSamples(IntPtr device, short* buffer, int samples);
    [DllImport(Lib)] public static extern unsafe void alcGetIntegerv(IntPtr device, int param, int size, int* data);

    [DllImport(Lib)] public static extern IntPtr alcOpenDevice(string? name);
    [DllImport(Lib)] public static extern byte alcCloseDevice(IntPtr device);
    [DllImport(Lib)] public static extern IntPtr alcCreateContext(IntPtr device, IntPtr attributes);
    [DllImport(Lib)] public static extern void alcDestroyContext(IntPtr context);
    [DllImport(Lib)] public static extern byte alcMakeContextCurrent(IntPtr context);

    [DllImport(Lib)] public static extern unsafe void alGenSources(int n, uint* sources);
    [DllImport(Lib)] public static extern unsafe void alDeleteSources(int n, uint* sources);
    [DllImport(Lib)] public static extern unsafe void alGenBuffers(int n, uint* buffers);
    /// <summary>
    /// A buffer still queued on a source cannot be deleted, so it has to be unqueued first.
    /// </summary>
    [DllImport(Lib)] public static extern unsafe void alDeleteBuffers(int n, uint* buffers);
    /// <summary>
    /// Here size is in bytes, so a 16-bit mono frame of 320 samples passes 640.
    /// </summary>
    [DllImport(Lib)] public static extern unsafe void alBufferData(uint buffer, int format, short* data, int size, int frequency);
    [DllImport(Lib)] public static extern unsafe void alSourceQueueBuffers(uint source, int n, uint* buffers);
    /// <summary>
    /// Writes the ids of the removed buffers into the array, oldest first; asking for more than
    /// have been processed is an error.
    /// </summary>
    [DllImport(Lib)] public static extern unsafe void alSourceUnqueueBuffers(uint source, int n, uint* buffers);
    [DllImport(Lib)] public static extern void alSourcePlay(uint source);
    [DllImport(Lib)] public static extern void alSourceStop(uint source);
    [DllImport(Lib)] public static extern void alSourcei(uint source, int param, int value);
    [DllImport(Lib)] public static extern void alSourcef(uint source, int param, float value);
    [DllImport(Lib)] public static extern void alSource3f(uint source, int param, float x, float y, float z);
    [DllImport(Lib)] public static extern unsafe void alGetSourcei(uint source, int param, int* value);
    [DllImport(Lib)] public static extern void alListener3f(int param, float x, float y, float z);
    /// <summary>
    /// Orientation reads six floats, the forward vector followed by the up vector, so the array
    /// must hold that many.
    /// </summary>
    [DllImport(Lib)] public static extern unsafe void alListenerfv(int param, float* values);

    /// <summary>Whether the library loads at all (a machine without it has no microphone or speakers for us).</summary>
    public static bool Available()
    {
        try { return NativeLibrary.TryLoad(Lib, out _); }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Whether this machine has anything to play or record on: on Linux a sound card or a sound server.
    /// Without one the library would only fill the terminal with its failed attempts to find a device.
    /// </summary>
    public static bool HasAudioDevice()
    {
        // The checks below know only Linux paths, so other systems report a device and leave the
        // answer to the attempt to open one.
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // The sound servers put their sockets in the runtime directory: with /run/user/1000 this
        // looks for /run/user/1000/pulse/native and /run/user/1000/pipewire-0. The empty check
        // comes first because Path.Combine throws on null.
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
}
