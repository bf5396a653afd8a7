using Zub.Engine;

namespace Zub.Game;

/// <summary>The map's trap boxes, drawn only in the editor; their colliders stay on in every mode.</summary>
public sealed class TrapBoxManager : CInstance<TrapBoxManager>, IShotScene
{
    public readonly List<TrapBoxBehaviour> infos = new();

    public static TrapBoxManager Inst => Instance;

    /// <summary>The manager when one exists; a box destroyed after the scene ended must not make one.</summary>
    public static TrapBoxManager? Existing => WorldSlot<TrapBoxManager, TrapBoxManager>.Current.Value;

    public TrapBoxManager()
    {
        WorldSlot<TrapBoxManager, TrapBoxManager>.Current.Value = this;
        MessageHelper.AddListener(MessageName.ClearMapData, OnClearMapData);
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
        Seams.Register<IShotScene>(this);
    }

    /// <summary>The stage's ground, moved out of resource-edit pictures.</summary>
    public GameObject? Ground => GameUtils.GetGround();

    /// <summary>The boxes, hidden in map-edit pictures.</summary>
    public IEnumerable<GameObject> TrapBoxes => infos.Where(b => b != null && !b.IsDestroyed).Select(b => b.gameObject).ToList();

    /// <summary>Registers a box once.</summary>
    public void AddTrapBox(TrapBoxBehaviour box)
    {
        if (!infos.Contains(box)) infos.Add(box);
    }

    public void RemoveTrapBox(TrapBoxBehaviour box) => infos.Remove(box);

    public void OnModeChange(GameController.GameMode mode) => ShowAllTrap(mode == GameController.GameMode.Edit);

    /// <summary>Every mesh renderer on the shown objects of every box on or off.</summary>
    public void ShowAllTrap(bool isShow)
    {
        infos.RemoveAll(b => b == null || b.IsDestroyed);
        foreach (var box in infos)
            foreach (var r in box.GetComponentsInChildren<MeshRenderer>())
                r.enabled = isShow;
    }

    public void OnClearMapData() => infos.Clear();

    public override void Release()
    {
        base.Release();
        OnClearMapData();
        MessageHelper.RemoveListener(MessageName.ClearMapData, OnClearMapData);
        MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
        Seams.Unregister<IShotScene>(this);
        var slot = WorldSlot<TrapBoxManager, TrapBoxManager>.Current;
        if (ReferenceEquals(slot.Value, this)) slot.Value = null;
    }
}
