namespace Zub.Engine;

/// <summary>The level scale of the voice service: 0 (silence) to 100 (full scale), from the samples' RMS.</summary>
public static class VoiceLevel
{
    /// <summary>The square root of the RMS relative to full scale, so soft speech still reads well above zero.</summary>
    public static int Of(ReadOnlySpan<short> pcm)
    {
        if (pcm.IsEmpty) return 0;
        double sum = 0;
        foreach (short s in pcm) sum += (double)s * s;
        double rms = Math.Sqrt(sum / pcm.Length) / 32768.0;
        return (int)Math.Clamp(Math.Round(100 * Math.Sqrt(rms)), 0, 100);
    }
}
