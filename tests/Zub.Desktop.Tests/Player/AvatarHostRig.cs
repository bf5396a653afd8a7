using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Player;

/// <summary>
/// The avatar scene against the real desktop host started as the avatar host: its database and its
/// loopback server in a temp folder that outlives a restart of host and scene.
/// </summary>
internal sealed class AvatarHostRig : IAsyncDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "zub-avatar-host-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Log = new();
    public GameLoop Loop;
    public DesktopHost Host = null!;
    private readonly Action<EngineLog.Level, string>? oldSink;

    public AvatarHostRig(GameLoop? loop = null)
    {
        Loop = loop ?? new GameLoop(new ManualClock());
        oldSink = EngineLog.Sink;
        EngineLog.Sink = (_, text) => { lock (Log) Log.Add(text); };
    }

    public DesktopHostOptions Options(bool avatarHost = true) => new() { avatarHost = avatarHost, storeDir = Path.Combine(Root, "store"), uid = "u1", nick = "小明" };

    /// <summary>Starts the host and builds the avatar scene in a fresh world; returns once the editor holds the user's record.</summary>
    public async Task<RoleMenuView> Open(Action<DesktopHost>? beforeScene = null, bool waitForMenu = true, bool freshWorld = true)
    {
        MainThread.Claim();
        if (freshWorld) Reset();
        Host = new DesktopHost(Options());
        await Host.StartAsync().WaitAsync(TimeSpan.FromSeconds(60));
        MainThread.Claim();
        beforeScene?.Invoke(Host);
        RoleConfigDataManager.Instance.LoadRoleConfig();
        new GameObject(MobileInterface.BridgeObjectName).AddComponent<MobileInterface>();
        AvatarScene.Build();
        if (waitForMenu) StepUntil(() => RoleMenuView.Ins?.items.Count == RoleMenuView.classifyNames.Length);
        return RoleMenuView.Ins!;
    }

    /// <summary>Ends scene and host, as closing the module would.</summary>
    public async Task Close()
    {
        MainThread.Claim();
        Reset();
        if (Host != null) await Host.DisposeAsync();
        MainThread.Claim();
    }

    private static void Reset()
    {
        var old = MobileInterface.Instance;
        if (old is not null) EngineObject.DestroyImmediate(old.gameObject);
        World.Reset();
        HostMessages.Reset();
        HostActivities.Clear();
        AndroidInterface.ResetCache();
        ClassInstanceManager.Release();
        App.ResetQuit();
    }

    /// <summary>Steps frames until the condition holds; answers that cross the loopback server take real time.</summary>
    public void StepUntil(Func<bool> done, string what = "the desktop host's answer")
    {
        MainThread.Claim();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow >= until)
            {
                lock (Log) Assert.Fail($"no {what} within 60 s; the log ends:\n" + string.Join("\n", Log.TakeLast(12)));
            }
            Loop.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Step(0.02f);
    }

    public string? Toast => Toaster.toaster?.textField?.text;

    public int LogCount(string part)
    {
        lock (Log) return Log.Count(l => l.Contains(part, StringComparison.Ordinal));
    }

    public async ValueTask DisposeAsync()
    {
        await Close();
        if (oldSink != null) EngineLog.Sink = oldSink;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
