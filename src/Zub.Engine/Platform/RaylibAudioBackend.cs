using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zub.Engine;

/// <summary>
/// Voices on the sound device through raylib's audio. One-shot voices are aliases of one loaded
/// sound per clip, so a clip can overlap itself; looping voices are music streams, which wrap
/// without a gap. <see cref="TryOpen"/> gives null where no device opens, and the world then keeps
/// its silent backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public Sound alias;
        public Music music;
        public IntPtr musicData;
        public bool loop;
    }

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private int next = 1;
    private bool paused;
    private bool closed;

    private RaylibAudioBackend() { }

    public bool HasDevice => !closed;

    /// <summary>Opens the default sound device; null (and a log line) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        if (!MayHaveDevice())
        {
            EngineLog.Info("audio: no sound device; the game stays silent");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                EngineLog.Info("audio: no sound device; the game stays silent");
                return null;
            }
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            EngineLog.Warning("audio: the sound library did not load (" + e.Message + "); the game stays silent");
            return null;
        }
    }

    /// <summary>
    /// False where the system plainly has no sound output: on Linux, no sound card and no sound server
    /// socket. The device library is then not started at all, so nothing native is probed where
    /// nothing could play.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return false;
        return File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (closed || clip.samplesCount == 0) return 0;
        var v = loop ? OpenLoop(clip) : OpenShot(clip);
        if (v == null) return 0;
        int id = next++;
        voices[id] = v;
        SetVolume(v, volume);
        if (loop) Raylib.PlayMusicStream(v.music);
        else Raylib.PlaySound(v.alias);
        if (paused) Pause(v, true);
        return id;
    }

    private Voice? OpenShot(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            var bytes = clip.ToWav();
            var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
            if (!Raylib.IsWaveValid(wave)) return null;
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound)) return null;
            sounds[clip] = sound;
        }
        return new Voice { alias = Raylib.LoadSoundAlias(sound) };
    }

    private static Voice? OpenLoop(AudioClip clip)
    {
        // The stream reads its file as it plays: the bytes live in native memory until the voice ends.
        var bytes = clip.ToWav();
        var data = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        var type = ".wav"u8.ToArray().Append((byte)0).ToArray();
        Music music;
        fixed (byte* t = type) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)data, bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            Marshal.FreeHGlobal(data);
            return null;
        }
        music.Looping = true;
        return new Voice { music = music, musicData = data, loop = true };
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v)) Close(v);
    }

    private static void Close(Voice v)
    {
        if (v.loop)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
            Marshal.FreeHGlobal(v.musicData);
        }
        else
        {
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
        }
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) SetVolume(v, volume);
    }

    private static void SetVolume(Voice v, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.loop) Raylib.SetMusicVolume(v.music, volume);
        else Raylib.SetSoundVolume(v.alias, volume);
    }

    public void SetPaused(bool paused)
    {
        if (this.paused == paused) return;
        this.paused = paused;
        foreach (var v in voices.Values) Pause(v, paused);
    }

    private static void Pause(Voice v, bool on)
    {
        if (v.loop)
        {
            if (on) Raylib.PauseMusicStream(v.music);
            else Raylib.ResumeMusicStream(v.music);
        }
        else if (on) Raylib.PauseSound(v.alias);
        else Raylib.ResumeSound(v.alias);
    }

    public void Update(float deltaTime)
    {
        // A held voice reads as not playing; it has not ended.
        if (closed || paused) return;
        List<int>? ended = null;
        foreach (var (id, v) in voices)
        {
            if (v.loop) Raylib.UpdateMusicStream(v.music);
            else if (!Raylib.IsSoundPlaying(v.alias)) (ended ??= new()).Add(id);
        }
        if (ended != null) foreach (var id in ended) Stop(id);
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        foreach (var v in voices.Values) Close(v);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
