namespace Zub.Engine;

/// <summary>
/// A plain clip player on a scene object: one clip, one voice at a time. Playing again restarts;
/// disabling or destroying the object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private int voice;
    private float vol = 1f;

    public AudioClip? clip;
    public bool loop;

    public float volume
    {
        get => vol;
        set
        {
            vol = Math.Clamp(value, 0f, 1f);
            if (voice != 0) AudioSystem.Current.Backend.SetVolume(voice, vol * AudioSystem.Current.Volume);
        }
    }

    public bool isPlaying => voice != 0 && AudioSystem.Current.Backend.IsPlaying(voice);

    /// <summary>Starts the clip from its beginning; nothing without a clip.</summary>
    public void Play()
    {
        Stop();
        if (clip == null) return;
        voice = AudioSystem.Current.Play(clip, vol, loop);
    }

    public void Stop()
    {
        if (voice == 0) return;
        AudioSystem.Current.Backend.Stop(voice);
        voice = 0;
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
