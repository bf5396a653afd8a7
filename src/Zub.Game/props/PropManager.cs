namespace Zub.Game;

/// <summary>
/// Base of the per-kind prop registries (switches, trap boxes, teleport pairs): one per world, made
/// on first use, hearing "ClearMapData" and "ChangeMode" until the map scene releases it.
/// </summary>
public abstract class PropManager<T> : CInstance<T> where T : PropManager<T>, new()
{
    protected PropManager()
    {
        WorldSlot<T, T>.Current.Value = (T)this;
        MessageHelper.AddListener(MessageName.ClearMapData, OnClearMapData);
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
    }

    /// <summary>The registry when one exists; a prop destroyed after the scene ended, or a cleared map, must not make one.</summary>
    public static T? Existing => WorldSlot<T, T>.Current.Value;

    /// <summary>The map was cleared: forget its props (number counters stay).</summary>
    public abstract void OnClearMapData();

    public abstract void OnModeChange(GameController.GameMode mode);

    public override void Release()
    {
        base.Release();
        OnClearMapData();
        MessageHelper.RemoveListener(MessageName.ClearMapData, OnClearMapData);
        MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
        var slot = WorldSlot<T, T>.Current;
        if (ReferenceEquals(slot.Value, this)) slot.Value = null;
    }
}
