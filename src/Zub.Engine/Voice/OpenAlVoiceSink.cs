/*
 * Plays members' decoded voices through OpenAL, with a source created on a member's first Play and
 * kept by user id until Drop or Dispose. TryOpen makes the instance and leaves its context
 * current, which the later calls depend on. A Play places the source, takes back the buffers
 * OpenAL has finished with, fills one with the new samples and queues it, then starts the source
 * if it isn't playing.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// The other members' voices on the speakers, one streaming OpenAL source each, placed where the
/// member stands. Our world is left-handed and OpenAL's right-handed, so the third axis is mirrored.
/// </summary>
public sealed class OpenAlVoiceSink : IVoiceSink
{
    /// <summary>
    /// With 20 ms frames, 8 queued buffers are 160 ms of delay at most.
    /// </summary>
    private const int MaxQueued = 8;
    private readonly IntPtr device, context;
    private readonly Dictionary<string, uint> sources = new(StringComparer.Ordinal);

    private OpenAlVoiceSink(IntPtr device, IntPtr context)
    {
        this.device = device;
        this.context = context;
    }

    /// <summary>Opens the default output device, or null where there is none.</summary>
    public static OpenAlVoiceSink? TryOpen()
    {
        if (!OpenAl.HasAudioDevice() || !OpenAl.Available()) return null;
        try
        {
            IntPtr d = OpenAl.alcOpenDevice(null);
            if (d == IntPtr.Zero) return null;
            IntPtr c = OpenAl.alcCreateContext(d, IntPtr.Zero);
            if (c == IntPtr.Zero || OpenAl.alcMakeContextCurrent(c) == 0)
            {
                if (c != IntPtr.Zero) OpenAl.alcDestroyContext(c);
                OpenAl.alcCloseDevice(d);
                return null;
            }
            return new OpenAlVoiceSink(d, c);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Mirrors the third axis, so (1, 2, 3) becomes (1, 2, -3). Listener and sources must both go
    /// through it, or voices would come from the wrong side.
    /// </summary>
    private static Vector3 Al(Vector3 v) => new(v.X, v.Y, -v.Z);

    public unsafe void SetListener(Vector3 position, Vector3 forward, Vector3 up)
    {
        var p = Al(position);
        OpenAl.alListener3f(OpenAl.Position, p.X, p.Y, p.Z);
        var f = Al(forward);
        var u = Al(up);
        float* o = stackalloc float[] { f.X, f.Y, f.Z, u.X, u.Y, u.Z };
        OpenAl.alListenerfv(OpenAl.Orientation, o);
    }

    public unsafe void Play(string userId, ReadOnlySpan<short> pcm, Vector3 position, bool spatial)
    {
        if (!sources.TryGetValue(userId, out uint source))
        {
            OpenAl.alGenSources(1, &source);
            OpenAl.alSourcef(source, OpenAl.ReferenceDistance, 4);
            OpenAl.alSourcef(source, OpenAl.MaxDistance, 48);
            sources[userId] = source;
        }
        // Without placement the source is relative to the listener and sits at zero, so the voice
        // stays at the listener's own position wherever the member moves.
        OpenAl.alSourcei(source, OpenAl.SourceRelative, spatial ? 0 : 1);
        var p = spatial ? Al(position) : Vector3.Zero;
        OpenAl.alSource3f(source, OpenAl.Position, p.X, p.Y, p.Z);

        int processed, queued;
        OpenAl.alGetSourcei(source, OpenAl.BuffersProcessed, &processed);
        // OpenAL's name 0 stands for no buffer. The first finished buffer is kept for the new
        // samples and further ones are deleted, so the pool shrinks again after a backlog.
        uint buffer = 0;
        for (int i = 0; i < processed; i++)
        {
            uint done;
            OpenAl.alSourceUnqueueBuffers(source, 1, &done);
            if (buffer == 0) buffer = done;
            else OpenAl.alDeleteBuffers(1, &done);
        }
        OpenAl.alGetSourcei(source, OpenAl.BuffersQueued, &queued);
        if (queued >= MaxQueued)
        {
            // Far behind (a stall): drop this frame rather than let the delay grow.
            if (buffer != 0) OpenAl.alDeleteBuffers(1, &buffer);
            return;
        }
        if (buffer == 0) OpenAl.alGenBuffers(1, &buffer);
        fixed (short* data = pcm) OpenAl.alBufferData(buffer, OpenAl.FormatMono16, data, pcm.Length * 2, VoiceFormat.SampleRate);
        OpenAl.alSourceQueueBuffers(source, 1, &buffer);
        int state;
        OpenAl.alGetSourcei(source, OpenAl.SourceState, &state);
        // A source stops by itself once its queue runs dry, so it needs a new start after a gap in
        // the packets as well as on the first one.
        if (state != OpenAl.Playing) OpenAl.alSourcePlay(source);
    }

    public unsafe void Drop(string userId)
    {
        if (!sources.Remove(userId, out uint source)) return;
        OpenAl.alSourceStop(source);
        OpenAl.alDeleteSources(1, &source);
    }

    public void Dispose()
    {
        // Drop removes from the dictionary, hence the copy of the keys. The sources go while the
        // context is still current, then the context, then the device it belongs to.
        foreach (var id in sources.Keys.ToArray()) Drop(id);
        OpenAl.alcMakeContextCurrent(IntPtr.Zero);
        OpenAl.alcDestroyContext(context);
        OpenAl.alcCloseDevice(device);
    }
}
