using Zub.Engine;

namespace Zub.Game;

/// <summary>An extra editor button for a selected special item.</summary>
public sealed class HideButtonPanel : BasePanel<HideButtonPanel>
{
    public Button? btn;

    /// <summary>Shows the button with this action as its only click listener.</summary>
    public void SetHideButtonAction(Action action)
    {
        if (btn == null) return;
        btn.gameObject.SetActive(true);
        btn.onClick.RemoveAllListeners();
        btn.onClick.AddListener(action);
    }

    public void SetBuyUGCButton() => btn?.gameObject.SetActive(false);
}
