namespace Zub.Game;

/// <summary>
/// The interact button of a pressable prop (a switch, a teleport button): its child trigger offers the
/// button while the player is near, and the button runs the prop's action.
/// </summary>
public static class InteractButton
{
    /// <summary>Wires the child trigger of a prop to its enter and exit actions; null when it has none.</summary>
    public static CenterTriggerBehaviour? Bind(PropDataBehavior prop, Action onEnter, Action onExit)
    {
        var trigger = prop.GetComponentInChildren<CenterTriggerBehaviour>(true);
        if (trigger == null) return null;
        trigger.OnEnter = onEnter;
        trigger.OnExit = onExit;
        return trigger;
    }

    /// <summary>Shows the button on the play layer with the prop's action (nothing in a scene without dialogs).</summary>
    public static void Offer(Action action, ButtonType type)
    {
        if (UIPanelManager.Instance == null) return;
        PortalPlayPanel.Show(PanelModel.Play);
        PortalPlayPanel.Instance?.AddButtonClick(action, type);
    }

    public static void Withdraw()
    {
        if (UIPanelManager.Instance == null) return;
        PortalPlayPanel.Hide();
    }
}
