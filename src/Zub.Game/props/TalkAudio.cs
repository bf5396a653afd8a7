using Zub.Engine;

namespace Zub.Game;

/// <summary>The talking props' speech on the sound layer: a clip made from the samples, played once on the owner's own audio source.</summary>
public sealed class TalkAudio : ITalkAudio
{
    public void Play(Component owner, string clipName, float[] samples, int sampleRate)
    {
        var source = owner.GetComponent<AudioSource>() ?? owner.gameObject.AddComponent<AudioSource>();
        source.Stop();
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32768f), short.MinValue, short.MaxValue);
        source.loop = false;
        source.clip = new AudioClip(clipName, pcm, sampleRate);
        source.Play();
    }

    public void Stop(Component owner) => owner.GetComponent<AudioSource>()?.Stop();

    public bool IsPlaying(Component owner) => owner.GetComponent<AudioSource>()?.isPlaying ?? false;
}
