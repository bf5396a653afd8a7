using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Game.Tests.Host;

/// <summary>A host app played by the test: it records every call and can answer through the bridge.</summary>
internal sealed class ScriptedHost : IHostActivity
{
    public readonly List<(string method, string arg)> Calls = new();

    /// <summary>Answers a call with (bridge method, text); null sends nothing back.</summary>
    public Func<string, string, (string method, string text)?>? Answer;

    public void Call(string method, string argument)
    {
        Calls.Add((method, argument));
        var a = Answer?.Invoke(method, argument);
        if (a is { } reply) HostMessages.Send(MobileInterface.BridgeObjectName, reply.method, reply.text);
    }

    public IEnumerable<string> Methods => Calls.Select(c => c.method);
}

/// <summary>A fresh world with the bridge object, the chosen hosts and a loop stepped by hand.</summary>
internal sealed class BridgeRig : IDisposable
{
    public readonly GameLoop Loop = new(new ManualClock());
    public readonly ScriptedHost? MapHost;
    public readonly ScriptedHost? AvatarHost;
    public readonly List<string> Log = new();
    private readonly Action<EngineLog.Level, string> oldSink;

    public BridgeRig(bool mapHost = true, bool avatarHost = false, bool createBridge = true)
    {
        DropBridge();
        World.Reset();
        HostMessages.Reset();
        HostActivities.Clear();
        AndroidInterface.ResetCache();
        oldSink = EngineLog.Sink;
        EngineLog.Sink = (level, text) => { lock (Log) Log.Add(text); };
        if (mapHost)
        {
            MapHost = new ScriptedHost();
            HostActivities.Register(AndroidInterface.androidClassPath2, MapHost);
        }
        if (avatarHost)
        {
            AvatarHost = new ScriptedHost();
            HostActivities.Register(AndroidInterface.AndroidClassPaht3, AvatarHost);
        }
        if (createBridge) new GameObject(MobileInterface.BridgeObjectName).AddComponent<MobileInterface>();
    }

    public MobileInterface Bridge => MobileInterface.Instance!;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Loop.Step(0.02f);
    }

    /// <summary>Runs frames covering the given seconds of time.</summary>
    public void Seconds(float s)
    {
        for (float t = 0; t < s; t += 0.25f) Loop.Step(0.25f);
    }

    /// <summary>Sends a host message as the host app would, to be delivered in a later frame.</summary>
    public void HostSends(string method, string text) => HostMessages.Send(MobileInterface.BridgeObjectName, method, text);

    private static void DropBridge()
    {
        // The bridge may be left from a test that ran on another thread: this one takes the world over first.
        MainThread.Claim();
        var old = MobileInterface.Instance;
        if (old is not null) EngineObject.DestroyImmediate(old.gameObject);
    }

    public void Dispose()
    {
        DropBridge();
        EngineLog.Sink = oldSink;
        HostActivities.Clear();
        HostMessages.Reset();
        AndroidInterface.ResetCache();
        World.Reset();
    }
}
