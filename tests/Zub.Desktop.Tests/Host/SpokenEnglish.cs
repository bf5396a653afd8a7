using System.Diagnostics;
using System.Globalization;
using Zub.Desktop;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Host;

/// <summary>
/// English that espeak-ng speaks, as the game's recordings come (16 kHz mono, a quarter second of a
/// quiet microphone's noise either side), and the word errors of what was heard. The recognition
/// tests and the accuracy benchmark share it.
/// </summary>
internal static class SpokenEnglish
{
    /// <summary>The tests' voice.</summary>
    public const string TestVoice = "en-us+klatt2";

    public static short[] Speak(string sentence, int seed, string voice = TestVoice, int wordsPerMinute = 175)
    {
        var start = new ProcessStartInfo("espeak-ng") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", voice, "-s", wordsPerMinute.ToString(CultureInfo.InvariantCulture), "--stdout", sentence }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        using var wav = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(wav);
        p.WaitForExit();
        byte[] resampled = HostSpeechService.Resample(wav.ToArray(), VoiceFormat.SampleRate);
        if (p.ExitCode != 0 || !WavFormat.TryParse(resampled, out var f))
            throw new InvalidOperationException($"espeak-ng ({p.ExitCode}) gave no sound for \"{sentence}\"");
        int pad = VoiceFormat.SampleRate / 4, n = f.DataLength / 2;
        var random = new Random(seed);
        var pcm = new short[pad + n + pad];
        for (int i = 0; i < pcm.Length; i++)
        {
            double noise = 30 * Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            int voiced = i >= pad && i < pad + n ? (short)(resampled[f.DataOffset + 2 * (i - pad)] | resampled[f.DataOffset + 2 * (i - pad) + 1] << 8) : 0;
            pcm[i] = (short)Math.Clamp(voiced + noise, short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    /// <summary>Words substituted, dropped or added between the sentence said and the text heard (case aside).</summary>
    public static int WordErrors(string reference, string heard)
    {
        string[] r = reference.Split(' ', StringSplitOptions.RemoveEmptyEntries), h = heard.ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var d = new int[r.Length + 1, h.Length + 1];
        for (int i = 0; i <= r.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= h.Length; j++) d[0, j] = j;
        for (int i = 1; i <= r.Length; i++)
            for (int j = 1; j <= h.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (r[i - 1] == h[j - 1] ? 0 : 1));
        return d[r.Length, h.Length];
    }
}
