using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The interact button on the play layer as the interactive props show it: a pressable prop's child
/// trigger offers the button while the player is near, and the button runs the prop's action.
/// Without the dialog framework (a scene with no UI) the button is simply not shown.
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
    public static void Offer(Action action, ButtonType type) => Show(action, type);

    public static void Withdraw()
    {
        if (UIPanelManager.Instance == null) return;
        PortalPlayPanel.Hide();
    }

    /// <summary>Shows the button with an icon and makes <paramref name="action"/> its click (boards, portals announce their kind first).</summary>
    public static void Show(Action action, ButtonType type, PortalPlayPanel.IconName icon = PortalPlayPanel.IconName.hand)
    {
        if (UIPanelManager.Instance == null) return;
        PortalPlayPanel.Show(PanelModel.Play);
        var panel = PortalPlayPanel.Instance;
        if (panel == null) return;
        panel.SetButtonIcon(icon);
        panel.AddButtonClick(action, type);
    }

    /// <summary>Shows the button with the hand icon and makes <paramref name="action"/> its only listener, announcing nothing.</summary>
    public static void ShowDirect(Action action)
    {
        if (UIPanelManager.Instance == null) return;
        PortalPlayPanel.Show(PanelModel.Play);
        var panel = PortalPlayPanel.Instance;
        var button = panel?.PlayBtn;
        if (button == null) return;
        panel!.SetButtonIcon(PortalPlayPanel.IconName.hand);
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => action());
    }

    public static void Hide() => Withdraw();

    /// <summary>Plays a state of the prop's animator from its start on layer 0, when the prop has one.</summary>
    public static void PlayState(Component prop, string state)
    {
        // Prop animators come with the prop looks; until then the state is only logged.
        Logger.Log(prop.GetType().Name + " animator state " + state);
    }
}
