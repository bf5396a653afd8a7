namespace Zub.Game;

/// <summary>
/// A trap box (item 1021): drawn in the editor, invisible but still triggering in play. The local
/// player sends itself back to the spawn point when it walks in; this component saves the box and
/// registers it for showing and hiding.
/// </summary>
public sealed class TrapBoxBehaviour : PropDataBehavior, IAttribute, IEditorCreated
{
    /// <summary>Registers the box (made in the editor, duplicated or read); not the engine's creation hook.</summary>
    public new void OnCreate() => TrapBoxManager.Inst.AddTrapBox(this);

    public BehaviorKV? ToAttr() => new(BehaviorKey.TrapBox, MapJson.Serialize(new TrapBoxData()));

    public void ParseAttr(string text)
    {
        attr = text;
        OnCreate();
    }

    protected override void OnDestroy() => TrapBoxManager.Existing?.RemoveTrapBox(this);
}
