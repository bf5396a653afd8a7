using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Base of the props whose state changes in play and is shared by the players of an online room.
/// Online (<see cref="GameController.IsOnlineMode"/>) an action is sent through the room and applied
/// when the room echoes it, through <see cref="OnUpdateLogic"/>; offline it applies at once. A relayed
/// change names the prop by its node id (<see cref="GetOnlyId"/>) and goes to the first logic behaviour
/// on the node's object.
/// </summary>
public abstract class BaseLogicBehaviour : PropDataBehavior, ILogicBehaviour, IAttribute
{
    /// <summary>The prop's number; only switches use it.</summary>
    public int indexNum;

    /// <summary>Made in the editor (null) or read from a map (the stored data).</summary>
    public virtual void OnCreate(object? data) { }
    public virtual void ShowIndexNum(int num) { }

    /// <summary>A change relayed by the room; the base reads no payload.</summary>
    public virtual void OnUpdateLogic(string paramJson) => DealLogic();
    public virtual void DealLogic() { }
    public virtual void RecoverLogic() { }
    public virtual void OnModeChange(GameController.GameMode mode) { }
    public virtual void SetDefault() { }

    public abstract BehaviorKV? ToAttr();
    public abstract void ParseAttr(string attr);

    /// <summary>The node id of the prop on this object; empty when it has no node.</summary>
    public string GetOnlyId() => GetComponent<PropNode>()?.onlyid ?? "";

    /// <summary>Whether actions go through the room instead of applying at once.</summary>
    protected static bool IsOnline => GameController.inst?.IsOnlineMode() ?? false;
}
