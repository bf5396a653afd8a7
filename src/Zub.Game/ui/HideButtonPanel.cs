using System.Numerics;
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

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new HideButtonPanel();
        var btn = UIParts.Button("btn", "隐藏", new Vector2(200, 90), out var b);
        btn.Rect.anchorMin = btn.Rect.anchorMax = new Vector2(0.5f, 0.5f);
        var root = new UINode("HideButtonPanel")
        {
            // Under the movement button, clear of the menu's column and the transform buttons.
            Rect = { anchorMin = new(1, 1), anchorMax = new(1, 1), pivot = new(1, 1), anchoredPosition = new(-550, -705), sizeDelta = new(220, 100) },
            Components = { dialog },
            Children = { btn },
        }.Build();
        dialog.btn = b;
        return root;
    }
}
