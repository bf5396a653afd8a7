/*
 * Checks that the synthesiser gives repeatable sound and that clips survive a trip through the
 * WAVE format. Make mixes one note and one burst of noise into a one-second buffer, either plain
 * or circular, and the tests compare the samples or the bytes written from it.
 */
using Xunit;

namespace Zub.Engine.Tests.Audio;

/// <summary>The synthesiser's buffers: the same calls give the same bytes, loops wrap, clips write as WAVE files.</summary>
public sealed class SynthTests
{
    private static AudioClip Make(bool circular)
    {
        var b = new SynthBuffer(1f, 8000, circular);
        b.AddNote(0.8f, 0.5f, 440, 0.5f, Waveform.Bell, Envelope.Percussive(0.2f));
        // The random source is created with the same seed on each call; one shared between calls
        // would go on from where it stopped and the bytes would differ.
        b.AddNoise(0, 0.3f, 0.2f, Envelope.Percussive(0.05f), new SynthRandom(7), 200, 2000);
        return b.ToClip("x");
    }

    [Fact]
    public void The_same_calls_give_the_same_bytes()
    {
        Assert.Equal(Make(false).ToWav(), Make(false).ToWav());
        Assert.Equal(Make(true).ToWav(), Make(true).ToWav());
    }

    [Fact]
    public void A_circular_buffer_sounds_a_notes_tail_at_its_start_and_a_plain_one_drops_it()
    {
        // The note starts at 0.8 s and rings for 0.5 s: its last 0.3 s fall past the end.
        static short Peak(AudioClip c, int from, int to)
        {
            short m = 0;
            for (int i = from; i < to; i++) m = Math.Max(m, Math.Abs(c.Samples[i]));
            return m;
        }
        var wrapped = Make(true);
        var cut = Make(false);
        // The first 2400 samples are 0.3 s at 8000 a second. Both clips hold the same noise there,
        // so a higher peak comes from the note's wrapped tail.
        Assert.True(Peak(wrapped, 0, 2400) > Peak(cut, 0, 2400));
        Assert.Equal(8000, wrapped.samplesCount);
    }

    [Fact]
    public void A_clip_writes_as_a_pcm_wave_file()
    {
        var clip = new AudioClip("c", [0, 1000, -1000], 22050);
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Three samples of two bytes make 6. The data begins at byte 44, so the third sample is at
        // 44 + 4 = 48.
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
        Assert.Equal(-1000, BitConverter.ToInt16(wav, 48));
    }

    [Fact]
    public void A_wave_file_reads_back_and_anything_else_reads_as_nothing()
    {
        var clip = Make(true);
        var back = AudioClip.FromWav("back", clip.ToWav())!;
        Assert.Equal((clip.frequency, clip.samplesCount), (back.frequency, back.samplesCount));
        Assert.True(clip.Samples.SequenceEqual(back.Samples));
        // Leaves the 44-byte header and 16 bytes of samples.
        var cut = clip.ToWav()[..60];
        BitConverter.GetBytes(1_000_000).CopyTo(cut, 40); // a data chunk longer than the file
        Assert.Null(AudioClip.FromWav("cut", cut));
        // Has the right opening marks but no chunks after them, so checking the marks alone would
        // not be enough.
        Assert.Null(AudioClip.FromWav("text", "RIFF....WAVEnope"u8));
        Assert.Null(AudioClip.FromWav("empty", []));
    }
}
