namespace Zub.Engine;

/// <summary>
/// A note's loudness over time: a linear rise over <see cref="Attack"/> seconds, then an exponential
/// fall with the time constant <see cref="Decay"/> (0 holds full level), and a short linear fade over
/// the last <see cref="Release"/> seconds so that every note ends at silence without a click.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Release)
{
    public static Envelope Percussive(float decay) => new(0.004f, decay, 0.02f);
    public static Envelope Pad(float attack, float release) => new(attack, 0f, release);

    public float At(float t, float duration)
    {
        if (t < 0 || t >= duration) return 0f;
        float g = Attack > 0 && t < Attack ? t / Attack : 1f;
        if (Decay > 0) g *= MathF.Exp(-Math.Max(0, t - Attack) / Decay);
        float left = duration - t;
        if (Release > 0 && left < Release) g *= left / Release;
        return g;
    }
}
