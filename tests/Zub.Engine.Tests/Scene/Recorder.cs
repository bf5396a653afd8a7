using Zub.Engine;

namespace Zub.Engine.Tests.Scene;

/// <summary>Writes each lifecycle hook it gets, as "label:Hook", to the current world's log.</summary>
internal class Recorder : Component
{
    /// <summary>One world's hook log: kept in the world's services, so tests running side by side keep apart.</summary>
    internal sealed class HookLog : List<string> { }

    public static List<string> Log => World.Current.Services.Get<HookLog>();
    public string Label = "";
    public Action<Recorder>? OnUpdateDo;
    public Action<Recorder>? OnEnableDo, OnDisableDo, OnDestroyDo;

    public static void Clear() => Log.Clear();
    private void Note(string hook) => Log.Add($"{Label}:{hook}");

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() { Note("Enable"); OnEnableDo?.Invoke(this); }
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnUpdate() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Note("Physics");
    protected internal override void OnLateUpdate() => Note("Late");
    protected internal override void OnDisable() { Note("Disable"); OnDisableDo?.Invoke(this); }
    protected internal override void OnDestroy() { Note("Destroy"); OnDestroyDo?.Invoke(this); }

    public static Recorder On(GameObject go, string label)
    {
        var r = new Recorder { Label = label };
        go.AddComponent(r);
        return r;
    }
}
