using Zub.Engine;

namespace Zub.Game;

/// <summary>The map's trap boxes, drawn only in the editor; their colliders stay on in every mode.</summary>
public sealed class TrapBoxManager : PropManager<TrapBoxManager>, IShotScene
{
    public readonly HashSet<TrapBoxBehaviour> infos = new();

    public static TrapBoxManager Inst => Instance;

    public TrapBoxManager() => Seams.Register<IShotScene>(this);

    /// <summary>The stage's ground, moved out of resource-edit pictures.</summary>
    public GameObject? Ground => GameUtils.GetGround();

    /// <summary>The boxes, hidden in map-edit pictures.</summary>
    public IEnumerable<GameObject> TrapBoxes => infos.Where(b => b != null && !b.IsDestroyed).Select(b => b.gameObject).ToList();

    /// <summary>Registers a box once.</summary>
    public void AddTrapBox(TrapBoxBehaviour box) => infos.Add(box);

    public void RemoveTrapBox(TrapBoxBehaviour box) => infos.Remove(box);

    public override void OnModeChange(GameController.GameMode mode) => ShowAllTrap(mode == GameController.GameMode.Edit);

    /// <summary>Every mesh renderer on the shown objects of every box on or off.</summary>
    public void ShowAllTrap(bool isShow)
    {
        infos.RemoveWhere(b => b == null || b.IsDestroyed);
        foreach (var box in infos)
            foreach (var r in box.GetComponentsInChildren<MeshRenderer>())
                r.enabled = isShow;
    }

    public override void OnClearMapData() => infos.Clear();

    public override void Release()
    {
        base.Release();
        Seams.Unregister<IShotScene>(this);
    }
}
