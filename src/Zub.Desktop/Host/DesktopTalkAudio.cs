using Raylib_cs;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// Plays the talking props' speech on the desktop's sound device until the engine's sound layer
/// takes over (it registers its own <see cref="ITalkAudio"/>). The device is opened on the first
/// clip; where none opens the speech is silent. Main thread only.
/// </summary>
public sealed class DesktopTalkAudio : ITalkAudio, IDisposable
{
    private readonly Dictionary<Component, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private bool tried, ready, opened;

    public void Play(Component owner, string clipName, float[] samples, int sampleRate)
    {
        Stop(owner);
        if (!Open() || samples.Length == 0) return;
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32768f), short.MinValue, short.MaxValue);
        var wave = Raylib.LoadWaveFromMemory(".wav", WavFormat.Write(pcm, sampleRate));
        if (!Raylib.IsWaveValid(wave)) return;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) return;
        sounds[owner] = sound;
        Raylib.PlaySound(sound);
    }

    public void Stop(Component owner)
    {
        if (!sounds.Remove(owner, out var sound)) return;
        Raylib.StopSound(sound);
        Raylib.UnloadSound(sound);
    }

    public bool IsPlaying(Component owner) => sounds.TryGetValue(owner, out var s) && Raylib.IsSoundPlaying(s);

    private bool Open()
    {
        if (tried) return ready;
        tried = true;
        try
        {
            Raylib.InitAudioDevice();
            opened = true;
            ready = Raylib.IsAudioDeviceReady();
            if (!ready) EngineLog.Info("talking props: no sound device; the speech is silent");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning("talking props: the sound library did not load (" + e.Message + ")");
        }
        return ready;
    }

    public void Dispose()
    {
        foreach (var owner in sounds.Keys.ToArray()) Stop(owner);
        if (opened) Raylib.CloseAudioDevice();
        opened = false;
    }
}
