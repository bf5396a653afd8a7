using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Every sound of the game, made in code: footsteps and landings per surface, the jump, the flying
/// wind, the interface sounds, the music board's 36 notes, the ambient beds and the built-in
/// background loops. Each clip is made from fixed numbers and seeded noise, so it has the same
/// bytes on every run; clips are made when first asked for. Being the same for every world, made
/// clips are shared by all of them.
/// </summary>
public sealed class GameSounds
{
    public const int Rate = 22050;
    public const string BankName = "game";

    // Not per-run state: a clip is a fixed function of its name, and immutable.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    /// <summary>The current world's sounds.</summary>
    public static GameSounds Current => World.Current.Services.Get<GameSounds>();

    /// <summary>The built-in loops by their switch state.</summary>
    public static readonly IReadOnlyDictionary<string, MusicStyle> MusicStyles = new Dictionary<string, MusicStyle>(StringComparer.Ordinal)
    {
        ["bg_template_theme_3ddefault"] = new(60, false, 100, [0, 4, 5, 3], Waveform.Soft, Waveform.Soft, Drums: true),
        ["bg_option_night"] = new(57, true, 80, [0, 5, 2, 6], Waveform.Bell, Waveform.Soft),
        ["bg_template_nightpark"] = new(64, true, 84, [0, 3, 6, 2], Waveform.Soft, Waveform.Sine),
        ["bg_template_sportsfield"] = new(62, false, 120, [0, 3, 4, 3], Waveform.Triangle, Waveform.Soft, Drums: true),
        ["bg_template_suspense"] = new(62, true, 70, [0, 5, 3, 4], Waveform.Sine, Waveform.Sine),
        ["bg_template_moon"] = new(65, false, 72, [0, 2, 3, 0], Waveform.Bell, Waveform.Sine),
        ["bg_template_zhongguogufeng"] = new(67, false, 88, [0, 5, 3, 4], Waveform.Bell, Waveform.Sine, Pentatonic: true),
        ["bgm_day"] = new(67, false, 104, [0, 5, 3, 4], Waveform.Soft, Waveform.Soft, Drums: true),
        ["bgm_night"] = new(63, false, 76, [0, 3, 5, 4], Waveform.Soft, Waveform.Sine),
        ["bg_template_holiday"] = new(58, false, 112, [0, 3, 0, 4], Waveform.Triangle, Waveform.Soft, Drums: true),
        ["bg_template_town"] = new(65, false, 96, [0, 4, 5, 3], Waveform.Triangle, Waveform.Soft, Pentatonic: true, Drums: true),
    };

    /// <summary>The clip with this name, made on first use; null for a name the game has no sound for.</summary>
    public AudioClip? Clip(string name)
    {
        if (Made.TryGetValue(name, out var c)) return c;
        return Make(name) is { } made ? Made.GetOrAdd(name, made) : null;
    }

    /// <summary>The built-in background loop of a music id, or null for an id without one.</summary>
    public AudioClip? MusicTrack(int musicId) =>
        GameConfig.bgmEventDict.TryGetValue(musicId, out var state) ? Clip("bgm_" + state) : null;

    /// <summary>The middleware events of the game, their clips made when first posted.</summary>
    public SoundBank Bank()
    {
        var bank = new SoundBank(BankName);
        bank.Add(new SoundEvent(SoundNames.Footstep, SoundNames.FootstepSwitch, BySurface("step_"), "default", volume: 0.55f));
        bank.Add(new SoundEvent(SoundNames.Landing, SoundNames.LandingSwitch, BySurface("land_"), "default", volume: 0.7f));
        bank.Add(new SoundEvent(SoundNames.Jump, () => Clip("jump"), volume: 0.6f));
        bank.Add(new SoundEvent(SoundNames.Fly, () => Clip("fly"), loop: true, volume: 0.45f));
        foreach (var ev in GameConfig.ambientEventDict.Values.Append(SoundNames.DefaultAmbient).Distinct())
        {
            string n = ev;
            bank.Add(new SoundEvent(n, () => Clip("amb_" + n), loop: true, volume: 0.5f));
        }
        var tracks = MusicStyles.Keys.ToDictionary(k => k, k => (Func<AudioClip?>)(() => Clip("bgm_" + k)), StringComparer.Ordinal);
        bank.Add(new SoundEvent(SoundNames.Music, SoundNames.MusicSwitch, tracks, volume: 0.6f));
        bank.Add(new SoundEvent(SoundNames.MusicLoop, SoundNames.MusicLoopSwitch, tracks, loop: true, volume: 0.6f));
        return bank;
    }

    private Dictionary<string, Func<AudioClip?>> BySurface(string prefix) =>
        SoundNames.Surfaces.ToDictionary(s => s, s => (Func<AudioClip?>)(() => Clip(prefix + s)), StringComparer.Ordinal);

    /// <summary>The interface sounds, by the names the game asks for.</summary>
    public AudioLibrary StepLibrary() =>
        new(SoundNames.InterfaceSounds.Select(n => new AudioData { key = n, go = Clip("ui_" + n) }));

    /// <summary>The music board's notes "mboard_1" to "mboard_36".</summary>
    public AudioLibrary MusicBoardLibrary() =>
        new(Enumerable.Range(1, SoundNames.MusicBoardNotes).Select(i => new AudioData { key = SoundNames.MusicBoardPrefix + i, go = Clip("mb_" + i) }));

    // ---- making ----

    private static AudioClip? Make(string name)
    {
        int cut = name.IndexOf('_');
        if (cut < 0) return name switch { "jump" => Jump(), "fly" => Fly(), _ => null };
        string kind = name[..cut], arg = name[(cut + 1)..];
        return kind switch
        {
            "step" => SoundNames.Surfaces.Contains(arg) ? Step(arg, landing: false, name) : null,
            "land" => SoundNames.Surfaces.Contains(arg) ? Step(arg, landing: true, name) : null,
            "amb" => Ambient(arg, name),
            "bgm" => MusicStyles.TryGetValue(arg, out var style) ? Music(style, arg, name) : null,
            "ui" => Interface(arg, name),
            "mb" => int.TryParse(arg, out var n) && n >= 1 && n <= SoundNames.MusicBoardNotes ? Note(n, name) : null,
            _ => null,
        };
    }

    /// <summary>A stable seed from a name (string hashes change between runs).</summary>
    public static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h;
    }

    private static AudioClip Step(string surface, bool landing, string name)
    {
        var rng = new SynthRandom(Seed(name));
        float len = landing ? 0.3f : 0.16f;
        var b = new SynthBuffer(len, Rate);
        float body = landing ? 0.9f : 0.6f;
        var hit = Envelope.Percussive(landing ? 0.07f : 0.035f);
        switch (surface)
        {
            case "glass":
                b.AddNoise(0, len, body, hit, rng, 2200, 9000);
                b.AddNote(0, len, 2350, 0.25f, Waveform.Bell, Envelope.Percussive(0.05f));
                break;
            case "wood":
                b.AddNoise(0, len, body, hit, rng, 150, 1800);
                b.AddTone(0, len, landing ? 150 : 210, landing ? 110 : 170, 0.5f, Waveform.Sine, Envelope.Percussive(0.04f));
                break;
            case "grave":
                // Gravel: many small grains rather than one hit.
                b.AddNoise(0, len, body, new Envelope(0.01f, landing ? 0.1f : 0.06f, 0.02f), rng, 400, 5000,
                    t => 0.4f + 0.6f * MathF.Abs(MathF.Sin(t * 310f)));
                break;
            case "tile":
                b.AddNoise(0, len, body, Envelope.Percussive(landing ? 0.04f : 0.018f), rng, 900, 6000);
                b.AddNote(0, len, 1250, 0.15f, Waveform.Sine, Envelope.Percussive(0.02f));
                break;
            case "masonry":
                b.AddNoise(0, len, body, hit, rng, 120, 2400);
                break;
            case "matel":
                b.AddNoise(0, len, body * 0.6f, hit, rng, 600, 5000);
                b.AddNote(0, len, 880, 0.3f, Waveform.Bell, Envelope.Percussive(landing ? 0.12f : 0.07f));
                b.AddNote(0, len, 1390, 0.2f, Waveform.Bell, Envelope.Percussive(landing ? 0.09f : 0.05f));
                break;
            default:
                b.AddNoise(0, len, body, hit, rng, 90, 1300);
                b.AddTone(0, len, 120, 90, landing ? 0.45f : 0.2f, Waveform.Sine, Envelope.Percussive(0.05f));
                break;
        }
        return b.ToClip(name, landing ? 0.8f : 0.6f);
    }

    private static AudioClip Jump()
    {
        var b = new SynthBuffer(0.22f, Rate);
        b.AddTone(0, 0.2f, 260, 560, 0.5f, Waveform.Soft, new Envelope(0.01f, 0.08f, 0.04f));
        b.AddNoise(0, 0.22f, 0.25f, new Envelope(0.02f, 0.06f, 0.05f), new SynthRandom(Seed("jump")), 500, 3500);
        return b.ToClip("jump", 0.6f);
    }

    /// <summary>
    /// Noise that runs seamlessly around a loop: it starts one fade before the loop's start and fades
    /// in and out over that overlap, so the end crossfades into the start.
    /// </summary>
    private static void LoopNoise(SynthBuffer b, float amplitude, SynthRandom rng, float lowHz, float highHz, Func<float, float>? gain = null, float fade = 0.5f) =>
        b.AddNoise(-fade, b.Seconds + fade, amplitude, Envelope.Pad(fade, fade), rng, lowHz, highHz, gain == null ? null : t => gain(t - fade));

    private static AudioClip Fly()
    {
        var b = new SynthBuffer(4f, Rate, circular: true);
        var rng = new SynthRandom(Seed("fly"));
        LoopNoise(b, 0.8f, rng, 180, 1400, t => 0.65f + 0.35f * MathF.Sin(2 * MathF.PI * t / 2f));
        LoopNoise(b, 0.25f, rng, 1500, 4000, t => 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / 4f + 1f));
        return b.ToClip("fly", 0.5f);
    }

    private static AudioClip? Ambient(string ev, string name)
    {
        var rng = new SynthRandom(Seed(name));
        var b = new SynthBuffer(8f, Rate, circular: true);
        switch (ev)
        {
            case SoundNames.DefaultAmbient:
                // Morning: a light breeze and birds.
                LoopNoise(b, 0.3f, rng, 200, 1800, t => 0.7f + 0.3f * MathF.Sin(2 * MathF.PI * t / 8f));
                for (int i = 0; i < 9; i++)
                {
                    float at = rng.NextFloat() * 8f, f = 2600 + rng.NextFloat() * 1400;
                    int chirps = 2 + rng.Next(3);
                    for (int c = 0; c < chirps; c++)
                        b.AddTone(at + c * 0.11f, 0.08f, f, f * 1.25f, 0.22f, Waveform.Sine, new Envelope(0.01f, 0.03f, 0.02f));
                }
                break;
            case "Play_white_noise_night":
                // Night: crickets over a hush.
                LoopNoise(b, 0.15f, rng, 100, 900);
                for (float at = 0; at < 8f; at += 0.5f + rng.NextFloat() * 0.4f)
                    for (int p = 0; p < 3; p++)
                        b.AddNote(at + p * 0.045f, 0.03f, 4300 + rng.NextFloat() * 300, 0.12f, Waveform.Sine, new Envelope(0.004f, 0f, 0.01f));
                break;
            case "Play_White_noise_city":
                // Garden: leaves in the wind, a far fountain, now and then a bird.
                LoopNoise(b, 0.35f, rng, 300, 3000, t => 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * t / 4f));
                LoopNoise(b, 0.2f, rng, 1500, 6000);
                for (int i = 0; i < 3; i++)
                {
                    float at = rng.NextFloat() * 8f;
                    b.AddTone(at, 0.25f, 1800, 2400, 0.18f, Waveform.Sine, new Envelope(0.02f, 0.1f, 0.05f));
                }
                break;
            case "Play_White_noise_beach":
                // Waves: two slow swells a loop.
                LoopNoise(b, 0.9f, rng, 80, 2200, t => MathF.Pow(0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / 4f), 2f));
                LoopNoise(b, 0.15f, rng, 2000, 7000, t => MathF.Pow(0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / 4f - 0.6f), 3f));
                break;
            case "Play_White_noise_room":
                // A quiet room: a soft hum and air.
                LoopNoise(b, 0.12f, rng, 60, 600);
                b.AddNote(0, 8f, 100, 0.05f, Waveform.Sine, new Envelope(0, 0, 0));
                b.AddNote(0, 8f, 150, 0.02f, Waveform.Sine, new Envelope(0, 0, 0));
                break;
            default:
                return null;
        }
        return b.ToClip(name, 0.5f);
    }

    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    private static int ScaleNote(int[] scale, int degree) => scale[((degree % 7) + 7) % 7] + 12 * (int)Math.Floor(degree / 7.0);

    /// <summary>
    /// Eight bars: the four chords twice, as a soft pad, a bass on the strong beats and a melody of
    /// chord and scale tones; upbeat styles add a light hat. The buffer is circular, so notes that
    /// ring past the end sound at the start and the loop repeats without a seam.
    /// </summary>
    private static AudioClip Music(MusicStyle s, string state, string name)
    {
        var rng = new SynthRandom(Seed(state));
        float beat = 60f / s.Bpm, bar = 4 * beat;
        var scale = s.Minor ? MinorScale : MajorScale;
        int[] penta = s.Minor ? [0, 3, 5, 7, 10] : [0, 2, 4, 7, 9];
        var b = new SynthBuffer(8 * bar, Rate, circular: true);
        for (int barIndex = 0; barIndex < 8; barIndex++)
        {
            int deg = s.Chords[barIndex % s.Chords.Length];
            float t0 = barIndex * bar;
            int[] chord = [ScaleNote(scale, deg), ScaleNote(scale, deg + 2), ScaleNote(scale, deg + 4)];
            foreach (var n in chord) b.AddNote(t0, bar + 0.3f, SynthBuffer.NoteHz(s.Key - 12 + n), 0.09f, s.Pad, Envelope.Pad(0.25f, 0.45f));
            int root = s.Key - 24 + chord[0];
            b.AddNote(t0, beat * 1.8f, SynthBuffer.NoteHz(root), 0.3f, Waveform.Triangle, new Envelope(0.01f, 0.6f, 0.1f));
            b.AddNote(t0 + 2 * beat, beat * 1.8f, SynthBuffer.NoteHz(root + (rng.Next(2) == 0 ? 7 : 12)), 0.24f, Waveform.Triangle, new Envelope(0.01f, 0.6f, 0.1f));
            if (s.Drums)
                for (int e = 0; e < 4; e++)
                    b.AddNoise(t0 + e * beat + beat / 2, 0.06f, 0.05f, Envelope.Percussive(0.015f), rng, 6000);
            // Melody: eighth notes, some held, some rests; chord tones on the strong beats.
            int last = chord[0] + 12;
            for (int step = 0; step < 8; step++)
            {
                if (rng.NextFloat() < (step % 2 == 0 ? 0.15f : 0.4f)) continue;
                int pitch;
                if (step % 4 == 0) pitch = chord[rng.Next(3)] + 12;
                else if (s.Pentatonic) pitch = penta[rng.Next(5)] + 12 * (rng.Next(3) == 0 ? 2 : 1);
                else pitch = ScaleNote(scale, 7 + rng.Next(8));
                // Small steps sound like a tune; large leaps are folded back towards the last note.
                while (pitch - last > 7) pitch -= 12;
                while (last - pitch > 7) pitch += 12;
                last = pitch;
                int hold = step < 7 && rng.NextFloat() < 0.3f ? 2 : 1;
                b.AddNote(t0 + step * beat / 2, hold * beat / 2 + 0.25f, SynthBuffer.NoteHz(s.Key + pitch), 0.22f, s.Lead, new Envelope(0.008f, 0.35f, 0.12f));
            }
        }
        return b.ToClip(name, 0.65f);
    }

    private static AudioClip? Interface(string what, string name)
    {
        var b = new SynthBuffer(0.25f, Rate);
        switch (what)
        {
            case "click":
                b.AddTone(0, 0.05f, 1400, 900, 0.6f, Waveform.Sine, Envelope.Percussive(0.012f));
                break;
            case "screenShot":
                var rng = new SynthRandom(Seed(name));
                b.AddNoise(0, 0.05f, 0.8f, Envelope.Percussive(0.01f), rng, 1500);
                b.AddNoise(0.09f, 0.08f, 0.6f, Envelope.Percussive(0.02f), rng, 800);
                break;
            case "startSpeech":
                b.AddNote(0, 0.1f, 660, 0.5f, Waveform.Soft, Envelope.Percussive(0.06f));
                b.AddNote(0.1f, 0.14f, 880, 0.5f, Waveform.Soft, Envelope.Percussive(0.08f));
                break;
            case "stopSpeech":
                b.AddNote(0, 0.1f, 880, 0.5f, Waveform.Soft, Envelope.Percussive(0.06f));
                b.AddNote(0.1f, 0.14f, 660, 0.5f, Waveform.Soft, Envelope.Percussive(0.08f));
                break;
            case SoundNames.PickUp:
                b.AddNote(0, 0.08f, 1046, 0.45f, Waveform.Soft, Envelope.Percussive(0.05f));
                b.AddNote(0.07f, 0.16f, 1568, 0.45f, Waveform.Soft, Envelope.Percussive(0.1f));
                break;
            default:
                return null;
        }
        return b.ToClip(name, 0.6f);
    }

    /// <summary>Music board note <paramref name="n"/>: three octaves of semitones up from middle C.</summary>
    private static AudioClip Note(int n, string name)
    {
        var b = new SynthBuffer(0.7f, Rate);
        float hz = SynthBuffer.NoteHz(59 + n);
        b.AddNote(0, 0.7f, hz, 0.7f, Waveform.Bell, new Envelope(0.003f, 0.28f, 0.05f));
        b.AddNote(0, 0.7f, hz * 2, 0.1f, Waveform.Sine, new Envelope(0.003f, 0.1f, 0.05f));
        return b.ToClip(name, 0.7f);
    }
}
