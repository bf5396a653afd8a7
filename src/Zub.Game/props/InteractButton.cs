using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// What the interactive props share: their child interact trigger and the interact button on the
/// play layer. Without the dialog framework (a scene with no UI) the button is simply not shown.
/// </summary>
public static class InteractButton
{
    /// <summary>
    /// The prop's interact trigger: the first one in its own parts, else a new one on its first
    /// collider (the collider makes the finder see it). Null when the prop has no collider.
    /// </summary>
    public static CenterTriggerBehaviour? FindTrigger(Component prop)
    {
        var existing = prop.GetComponentInChildren<CenterTriggerBehaviour>(true);
        if (existing != null) return existing;
        var collider = prop.GetComponentsInChildren<Collider>(true).FirstOrDefault(c => !c.isTrigger);
        return collider?.gameObject.AddComponent<CenterTriggerBehaviour>();
    }

    /// <summary>Wires a trigger's enter and exit; a missing trigger is logged by the caller's name.</summary>
    public static CenterTriggerBehaviour? Wire(Component prop, Action onEnter, Action onExit)
    {
        var trigger = FindTrigger(prop);
        if (trigger == null)
        {
            Logger.LogWarning(prop.GetType().Name + ": no collider for the interact trigger");
            return null;
        }
        trigger.OnEnter = onEnter;
        trigger.OnExit = onExit;
        return trigger;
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

    /// <summary>Shows the button and makes <paramref name="action"/> its only listener, announcing nothing and keeping the icon.</summary>
    public static void ShowDirect(Action action)
    {
        if (UIPanelManager.Instance == null) return;
        PortalPlayPanel.Show(PanelModel.Play);
        var button = PortalPlayPanel.Instance?.PlayBtn;
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => action());
    }

    public static void Hide() => PortalPlayPanel.Hide();

    /// <summary>Plays a state of the prop's animator from its start on layer 0, when the prop has one.</summary>
    public static void PlayState(Component prop, string state)
    {
        // Prop animators come with the prop looks; until then the state is only logged.
        Logger.Log(prop.GetType().Name + " animator state " + state);
    }
}
