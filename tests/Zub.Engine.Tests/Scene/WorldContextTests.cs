using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Scene;

public sealed class WorldContextTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();

    public void Dispose() => scope.Dispose();

    private sealed class Host : IHostActivity
    {
        public void Call(string method, string argument) { }
    }

    [Fact]
    public void AResetWorldStartsWithACleanContextButKeepsTheLogSink()
    {
        var lines = new List<string>();
        EngineLog.Sink = (_, text) => lines.Add(text);
        new GameLoop(new ManualClock()).Step(0.1f);
        GameTime.timeScale = 0.5f;
        Engine.Input.Source = new ScriptedTouchSource();
        Engine.Input.inputString = "x";
        Screen.width = 100;
        Screen.safeArea = (1, 2, 3, 4);
        App.targetFrameRate = 30;
        App.Quit();
        Engine.Resources.Register("Test/Thing", new object());
        Engine.Resources.contentRoot = Path.GetTempPath();
        HostActivities.Register("host", new Host());
        HostMessages.Send("bridge", "m", "t");
        SceneManager.Register("context-test", () => { });
        SceneManager.LoadSceneNow("context-test");

        World.Reset();

        Assert.Equal((0f, 0, 1f), (GameTime.time, GameTime.frameCount, GameTime.timeScale));
        Assert.Null(Engine.Input.Source);
        Assert.Equal("", Engine.Input.inputString);
        Assert.Equal((0f, 0f, 1280f, 720f), Screen.safeArea);
        Assert.Equal(60, App.targetFrameRate);
        Assert.False(App.quitRequested);
        Assert.False(Engine.Resources.Exists("Test/Thing"));
        Assert.NotEqual(Path.GetFullPath(Path.GetTempPath()), Engine.Resources.contentRoot);
        Assert.Null(HostActivities.GetInstance("host"));
        Assert.Equal(0, HostMessages.Pending);
        Assert.Equal("", SceneManager.activeSceneName);
        Assert.True(SceneManager.IsRegistered("context-test")); // builders are code, kept for the process

        EngineLog.Info("still captured");
        Assert.Contains("still captured", lines);
    }

    [Fact]
    public async Task AScopeIsTheCurrentWorldOfItsFlowOnly()
    {
        var outer = World.Current;
        Assert.Same(scope.Current, outer);
        var process = OutsideAnyFlow(() => World.Current);
        Assert.NotSame(process, outer);

        using (var inner = World.BeginScope())
        {
            Assert.Same(inner.Current, World.Current);
            Assert.Same(inner.Current, await Task.Run(() => World.Current)); // what the flow starts shares it

            var replaced = World.Reset();
            Assert.Same(replaced, inner.Current);
            // Other tests may replace the process's world meanwhile; what matters is that it is not this flow's.
            Assert.NotSame(replaced, OutsideAnyFlow(() => World.Current));
        }
        Assert.Same(outer, World.Current);
    }

    [Fact]
    public void WorldsRunSideBySideWithoutSeeingEachOthersTime()
    {
        using var bothStepped = new Barrier(2);
        float[] seen = new float[2];
        var runs = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var own = World.BeginScope();
            var loop = new GameLoop(new ManualClock());
            loop.Step(0.1f * (i + 1));
            bothStepped.SignalAndWait();
            seen[i] = GameTime.time;
        })).ToArray();
        foreach (var t in runs) t.Start();
        foreach (var t in runs) t.Join();
        Assert.Equal(0.1f, seen[0], 4);
        Assert.Equal(0.2f, seen[1], 4);
        Assert.Equal(0f, GameTime.time);
    }

    [Fact]
    public void TheWorldBelongsToItsMakerUntilALoopRunsItElsewhere()
    {
        Assert.True(MainThread.IsCurrent);
        Assert.False(OnOtherThread(() => MainThread.IsCurrent));
#if DEBUG
        Assert.IsType<InvalidOperationException>(Catch(() => OnOtherThread(() => new GameObject("off the main thread"))));
#endif
        int loopThread = OnOtherThread(() =>
        {
            new GameLoop(new ManualClock()).Step(0);
            new GameObject("made by the loop's thread");
            return Environment.CurrentManagedThreadId;
        });
        Assert.Equal(loopThread, MainThread.Id);
        Assert.False(MainThread.IsCurrent);
#if DEBUG
        Assert.IsType<InvalidOperationException>(Catch(() => new GameObject("now off the main thread")));
#endif
        MainThread.Claim();
        Assert.True(MainThread.IsCurrent);
        new GameObject("back on the main thread");
    }

    /// <summary>Runs on a thread of its own that shares this flow's world.</summary>
    private static T OnOtherThread<T>(Func<T> f)
    {
        T result = default!;
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { result = f(); }
            catch (Exception e) { error = e; }
        });
        t.Start();
        t.Join();
        if (error != null) throw error;
        return result;
    }

    /// <summary>Runs on a thread that does not inherit this flow, so sees the process's world.</summary>
    private static T OutsideAnyFlow<T>(Func<T> f)
    {
        T result = default!;
        var t = new Thread(() => result = f());
        t.UnsafeStart();
        t.Join();
        return result;
    }

    private static Exception? Catch(Action a)
    {
        try { a(); return null; }
        catch (Exception e) { return e; }
    }
}
