/*
 * Feeds the frame counter artificial frame times and records how the game controller reacts to a
 * low rate: a toast while editing, or a light panel for a guest in play. Both reactions append to
 * one events list, so a test can check kind and number together. The constructor also starts a
 * mode, because slow frames are ignored until a controller has one running.
 */
using Xunit;
using Zub.Engine;
using GameMode = Zub.Game.GameController.GameMode;

namespace Zub.Game.Tests.Shell;

public sealed class FrameRateReactionTests : IDisposable
{
    private readonly GameController gc;
    private readonly FPSCounter counter;
    private readonly List<string> events = new();
    /// <summary>
    /// Read through a closure by the fake stage lights, so a test can change the number between
    /// runs.
    /// </summary>
    private int lights;

    public FrameRateReactionTests()
    {
        World.Reset();
        gc = new GameObject("GameController").AddComponent<GameController>();
        counter = new GameObject("fps").AddComponent<FPSCounter>();
        RecordingToasts.Install(t => events.Add("toast:" + t));
        Seams.Register<IStageLights>(new FakeStageLights(() => lights, () => events.Add("light panel")));
        gc.SwitchToMode(new GameObject("mode").AddComponent<RunningMode>());
    }

    private sealed class RunningMode : ModeController
    {
        public override InputHandler GetHandler() => new();
    }

    public void Dispose()
    {
        ClassInstanceManager.Release();
    }

    /// <summary>Runs frames at a steady rate for a number of seconds.</summary>
    private void Run(float fps, float seconds)
    {
        // Steps the counter directly, without a game loop: 14 a second for 3 seconds is about 42
        // frames.
        for (float t = 0; t < seconds; t += 1f / fps) counter.Frame(1f / fps, 1f);
    }

    /// <summary>
    /// The rows at 14 and 15.5 differ only in rate, which puts the threshold between them.
    /// </summary>
    [Theory]
    // mode, guest, lights, rate -> reactions
    [InlineData(GameMode.Play, true, 2, 14f, "light panel")]
    [InlineData(GameMode.Play, true, 0, 14f, "")]
    [InlineData(GameMode.Play, true, 2, 15.5f, "")]
    [InlineData(GameMode.Play, false, 2, 10f, "")]
    [InlineData(GameMode.Portal, true, 2, 10f, "")]
    [InlineData(GameMode.Edit, false, 2, 14f, "toast:" + GameController.AdviseDeleteText)]
    [InlineData(GameMode.ResEdit, false, 2, 5f, "")]
    public void A_slow_interval_reacts_once_per_scene_by_mode(GameMode mode, bool guest, int lightCount, float rate, string expected)
    {
        gc.gameMode = mode;
        gc.isGuest = guest;
        lights = lightCount;
        Run(rate, 3f); // ten intervals
        Assert.Equal(expected, string.Join("|", events));
        Assert.InRange(counter.CurrentFPS, (int)rate - 1, (int)rate); // the reading is truncated
    }

    [Fact]
    public void A_guest_offered_nothing_at_the_first_slow_interval_is_never_offered()
    {
        gc.gameMode = GameMode.Play;
        gc.isGuest = true;
        lights = 0;
        Run(12f, 1f);
        // Lights turn up too late: the first slow interval, with none, has already used up the one
        // offer.
        lights = 3;
        Run(12f, 1f);
        Assert.Empty(events);
        Assert.True(gc.isShownCloseLightPanel);
    }

    [Fact]
    public void Slow_frames_before_the_first_mode_starts_do_not_use_up_the_advice()
    {
        // This controller replaces the constructor's, whose mode is already running and would
        // otherwise have given the advice.
        var loading = new GameObject("loading").AddComponent<GameController>();
        Assert.Null(loading.CurrentMode);
        Run(5f, 2f);
        Assert.Empty(events);
        Assert.False(loading.isShownAdviseDelete);

        loading.SwitchToMode(new GameObject("edit").AddComponent<RunningMode>());
        Run(12f, 1f);
        Assert.Equal(new[] { "toast:" + GameController.AdviseDeleteText }, events);
    }

    [Fact]
    public void Recovering_and_slowing_again_does_not_repeat_the_advice()
    {
        Run(12f, 1f);
        // The recovery must really reach the counter, or the second slow run would only continue
        // the first.
        Run(60f, 1f);
        Assert.InRange(counter.CurrentFPS, 59, 60);
        Run(12f, 1f);
        Assert.Single(events);
    }

    [Fact]
    public void Without_a_text_on_its_object_the_counter_warns_at_start()
    {
        using var log = new LogCapture();
        // One loop step is enough for the counter's start; the log capture has to be in place
        // before it.
        new GameLoop(new ManualClock()).Step(0.016f);
        Assert.Contains("FPSCounter requires a GUIText component.", log.Lines);
    }
}
