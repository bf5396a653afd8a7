namespace Zub.Engine;

/// <summary>
/// Where voices sound: the platform's audio device, or a silent stand-in that only keeps time.
/// Voices are numbered from 1; 0 is "nothing plays". Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when voices are heard.</summary>
    bool HasDevice { get; }
    /// <summary>Starts <paramref name="clip"/> on a new voice; 0 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    /// <summary>True until the voice ended (a looping voice only ends when stopped).</summary>
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Holds or resumes every voice (the app went to the background and back).</summary>
    void SetPaused(bool paused);
    /// <summary>Once a frame, with the frame's real seconds.</summary>
    void Update(float deltaTime);
}
