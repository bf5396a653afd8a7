using Zub.Engine;

namespace Zub.Engine.Tests.Scene;

/// <summary>Writes each lifecycle hook it gets, as "label:Hook", to a shared log.</summary>
internal class Recorder : Component
{
    public static readonly List<string> Log = new();
    public string Label = "";
    public Action<Recorder>? OnUpdateDo;

    public static void Clear() => Log.Clear();
    private void Note(string hook) => Log.Add($"{Label}:{hook}");

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnUpdate() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Note("Physics");
    protected internal override void OnLateUpdate() => Note("Late");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroy() => Note("Destroy");

    public static Recorder On(GameObject go, string label)
    {
        var r = new Recorder { Label = label };
        go.AddComponent(r);
        return r;
    }
}
