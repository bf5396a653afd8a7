namespace Zub.Engine;

/// <summary>
/// The world's audio: the backend voices sound on, the middleware's events, and the master volume.
/// Until a host installs a device backend it is silent (<see cref="RecordingAudioBackend"/> without
/// a log), so every sound call works headless. The loop updates it once a frame.
/// </summary>
public sealed class AudioSystem
{
    private IAudioBackend backend = new RecordingAudioBackend(keepLog: false);

    public AudioSystem() { Middleware = new AudioMiddleware(this); }

    /// <summary>The current world's audio.</summary>
    public static AudioSystem Current => World.Current.Services.Get<AudioSystem>();

    public AudioMiddleware Middleware { get; }

    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            // Voices of the old backend are gone with it; the events that played on them end.
            Middleware.StopAll();
            backend = value;
            backend.SetPaused(Paused);
        }
    }

    /// <summary>Scales what is started after it is set.</summary>
    public float Volume { get; set; } = 1f;

    public bool Paused { get; private set; }

    /// <summary>Holds or resumes all sound (the application was paused or resumed).</summary>
    public void SetPaused(bool paused)
    {
        Paused = paused;
        backend.SetPaused(paused);
    }

    /// <summary>Starts a voice; a backend that fails is logged and gives no voice, so sound never stops the game.</summary>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        try { return backend.Play(clip, Math.Clamp(volume * Volume, 0f, 1f), loop); }
        catch (Exception e)
        {
            EngineLog.Exception($"audio: clip '{clip.name}'", e);
            return 0;
        }
    }

    /// <summary>Advances voices and delivers the end callbacks of events that finished.</summary>
    public void Update(float deltaTime)
    {
        try { backend.Update(deltaTime); }
        catch (Exception e) { EngineLog.Exception("audio backend", e); }
        Middleware.Update();
    }
}
