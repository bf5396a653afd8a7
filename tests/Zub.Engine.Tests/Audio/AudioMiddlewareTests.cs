/*
 * Checks the sound middleware and clip players without real sound: a recording backend notes what
 * was played and stopped. The constructor puts that backend in place and loads a small bank of
 * events; the tests then post events, set switches or play clips. Time moves just through Run,
 * which steps the game loop on a manual clock, and that is also when voices end and end callbacks
 * arrive.
 */
using Xunit;

namespace Zub.Engine.Tests.Audio;

/// <summary>Events, switches, end callbacks and clip players on the recording backend, stepped by the loop.</summary>
public sealed class AudioMiddlewareTests : IDisposable
{
    /// <summary>
    /// Stands first because initialisers run in the order written, and the emitter below must be
    /// created inside the scope.
    /// </summary>
    private readonly WorldScope scope = World.BeginScope();
    private readonly GameLoop loop = new(new ManualClock());
    private readonly RecordingAudioBackend backend = new();
    private readonly AudioSystem audio;
    private readonly GameObject on = new("emitter");

    public AudioMiddlewareTests()
    {
        audio = AudioSystem.Current;
        audio.Backend = backend;
        // The bank covers the cases the tests need: a short one-shot, a loop, a sound chosen by
        // the surface switch with a default, and an event with no tracks at all.
        var bank = new SoundBank("test")
            .Add(new SoundEvent("blip", () => Clip("blip", 0.5f)))
            .Add(new SoundEvent("wind", () => Clip("wind", 1f), loop: true))
            .Add(new SoundEvent("step", "surface", new Dictionary<string, Func<AudioClip?>>
            {
                ["wood"] = () => Clip("step_wood", 0.2f),
                ["glass"] = () => Clip("step_glass", 0.2f),
                ["default"] = () => Clip("step_default", 0.2f),
            }, defaultState: "default"))
            .Add(new SoundEvent("silent", "surface", new Dictionary<string, Func<AudioClip?>>()));
        audio.Middleware.LoadBank(bank);
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// At 1000 samples a second the length sets the duration directly: 0.5 s is 500 samples, all of
    /// them silent.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1000);

    private void Run(float seconds)
    {
        // Steps by 0.05 s. The small margin stops a rounding error in the sum from adding a step,
        // so Run(0.1f) makes two steps and Run(0.05f) one.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) loop.Step(0.05f);
    }

    [Fact]
    public void Events_play_their_clips_and_switches_pick_the_objects_track()
    {
        var other = new GameObject("other");
        audio.Middleware.PostEvent("step", on);
        audio.Middleware.SetSwitch("surface", "wood", on);
        audio.Middleware.SetSwitch("surface", "glass", other);
        audio.Middleware.PostEvent("step", on);
        audio.Middleware.PostEvent("step", other);
        // The event has no track for this value, so the next post falls back to the default, as
        // the first post did before a switch was set.
        audio.Middleware.SetSwitch("surface", "lava", on);
        audio.Middleware.PostEvent("step", on);
        Assert.Equal(["step_default", "step_wood", "step_glass", "step_default"], backend.Played.Select(p => p.Clip));
        Assert.Equal(0u, audio.Middleware.PostEvent("no such event", on));
    }

    [Fact]
    public void End_callbacks_carry_their_cookies_come_after_the_post_and_also_for_stopped_events()
    {
        var ends = new List<(object?, AudioCallbackType, uint)>();
        void Heard(object? cookie, AudioCallbackType type, uint id) => ends.Add((cookie, type, id));
        uint a = audio.Middleware.PostEvent("blip", on, Heard, "first");
        uint b = audio.Middleware.PostEvent("wind", on, Heard, "second");
        // Nothing is there to play, yet the post returns an id and its end is still reported, so a
        // caller waiting for the callback is not left hanging.
        uint c = audio.Middleware.PostEvent("silent", on, Heard, "nothing");
        Assert.Empty(ends); // never from inside the post
        Run(0.1f);
        Assert.Equal([("nothing", AudioCallbackType.EndOfEvent, c)], ends);
        // Brings the total to 0.6 s, past the blip's 0.5 s.
        Run(0.5f);
        Assert.Equal(("first", AudioCallbackType.EndOfEvent, a), ends[1]);
        Run(3f); // a loop runs until stopped
        Assert.Equal(2, ends.Count);
        Assert.True(audio.Middleware.IsPlayingOn(on));
        audio.Middleware.StopAll(on);
        // Stopping does not call back at once either; the end arrives with the next loop step.
        Assert.Equal(2, ends.Count);
        Run(0.05f);
        Assert.Equal(("second", AudioCallbackType.EndOfEvent, b), ends[2]);
        // The blip ran out by itself, so the backend was asked to stop just the loop.
        Assert.Equal(["wind"], backend.Stopped);
    }

    [Fact]
    public void Stopping_one_object_leaves_the_others_and_a_destroyed_object_goes_silent()
    {
        var ambient = new GameObject("ambient");
        audio.Middleware.PostEvent("wind", on);
        audio.Middleware.PostEvent("wind", ambient);
        audio.Middleware.StopAll(on);
        Assert.Equal(["wind"], audio.Middleware.EventsOn(ambient));
        EngineObject.Destroy(ambient);
        // The loop has to step before the destroyed object's voice is gone.
        Run(0.1f);
        Assert.Empty(backend.Playing);
    }

    [Fact]
    public void Clip_players_play_at_once_restart_and_stop_with_their_object()
    {
        var players = Enumerable.Range(0, 5).Select(i =>
        {
            var s = new GameObject("p" + i).AddComponent<AudioSource>();
            s.clip = Clip("c" + i, 1f);
            return s;
        }).ToList();
        foreach (var p in players) p.Play();
        Assert.All(players, p => Assert.True(p.isPlaying));
        Assert.Equal(5, backend.Playing.Count);
        Run(0.6f);
        players[0].Play(); // restarts from the start
        // Now 1.2 s in: the other players' 1 s clips are over, while the restarted one is at 0.6
        // s.
        Run(0.6f);
        Assert.True(players[0].isPlaying);
        Assert.False(players[1].isPlaying);
        players[0].gameObject.SetActive(false);
        Assert.False(players[0].isPlaying);
        // Checked without a loop step in between, so turning the object off must silence its clip
        // at once.
        Assert.Empty(backend.Playing);
    }

    [Fact]
    public void Pausing_holds_every_voice_until_resumed()
    {
        audio.Middleware.PostEvent("blip", on);
        audio.SetPaused(true);
        // Four times the blip's length passes, and it must still count as playing because paused
        // time does not use it up.
        Run(2f);
        Assert.Equal(["blip"], backend.Playing);
        audio.SetPaused(false);
        Run(0.6f);
        Assert.Empty(backend.Playing);
    }
}
