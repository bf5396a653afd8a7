using Zub.Engine;

namespace Zub.Game;

/// <summary>Runs the callbacks queued from the network threads on the main thread, each physics step, in order.</summary>
public sealed class NetRecController : Component
{
    private static readonly object lockObj = new();

    private static NetRecController? instance
    {
        get => WorldSlot<NetRecController, NetRecController>.Current.Value;
        set => WorldSlot<NetRecController, NetRecController>.Current.Value = value;
    }

    public readonly List<NetMsgData> netDatas = new();

    public static NetRecController? Inst
    {
        get { lock (lockObj) return instance; }
    }

    public static void Init()
    {
        var go = new GameObject("recController");
        var c = go.AddComponent<NetRecController>();
        lock (lockObj) instance = c;
    }

    // The list is filled from network threads: every change holds the same lock as the loop that empties it.
    public void AddSequence(NetMsgData data)
    {
        lock (lockObj) netDatas.Add(data);
    }

    public void RemoveSequence(NetMsgData data)
    {
        lock (lockObj) netDatas.Remove(data);
    }

    protected override void OnPhysicsStep()
    {
        NetMsgData[] due;
        lock (lockObj)
        {
            if (netDatas.Count == 0) return;
            due = netDatas.ToArray();
            netDatas.Clear();
        }
        foreach (var d in due)
        {
            try { d.Invoke(); }
            catch (Exception e) { EngineLog.Exception("NetRecController", e); }
        }
    }

    protected override void OnDestroy()
    {
        lock (lockObj)
        {
            netDatas.Clear();
            if (ReferenceEquals(instance, this)) instance = null;
        }
    }
}
