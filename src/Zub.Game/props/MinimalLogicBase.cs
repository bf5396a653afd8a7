namespace Zub.Game;

/// <summary>
/// Base of the props whose state changes in play and is shared by the players of a room: creation in
/// the editor, registration on load, links after the build, the default state, mode changes and the
/// application of a relayed change. Online (<see cref="GameController.IsOnlineMode"/>) a player's
/// action is sent through the room and applied on its echo; offline it is applied at once.
/// </summary>
public abstract class BaseLogicBehaviour : PropDataBehavior, ILogicBehaviour, IAttribute
{
    /// <summary>The prop's number; only numbered props set and show it.</summary>
    public int indexNum;

    public virtual void OnCreate(object? data) { }
    public virtual void ShowIndexNum(int num) { }

    /// <summary>A relayed change addressed to this prop; the base only runs <see cref="DealLogic"/>.</summary>
    public virtual void OnUpdateLogic(string paramJson) => DealLogic();

    public virtual void DealLogic() { }
    public virtual void RecoverLogic() { }
    public virtual void OnModeChange(GameController.GameMode mode) { }
    public virtual void SetDefault() { }

    public abstract BehaviorKV? ToAttr();

    public virtual void ParseAttr(string text) => attr = text;

    /// <summary>The node id of the prop's own node, or the empty string.</summary>
    public string GetOnlyId() => GetComponent<PropNode>()?.onlyid ?? "";

    /// <summary>Whether the running game relays actions through the room.</summary>
    protected static bool IsOnline => GameController.inst?.IsOnlineMode() ?? false;
}
