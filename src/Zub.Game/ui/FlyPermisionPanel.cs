/*
 * Builds and runs one toggle that mirrors the controller's flyBan flag, inverted: on means flying
 * is allowed. Template makes the panel and hands it the toggle, OnStart reads the flag into it,
 * and later changes go back through OnToggleClick.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The map's flying switch in the editor.</summary>
public sealed class FlyPermisionPanel : BasePanel<FlyPermisionPanel>
{
    public Toggle? ToggleFlyPermision;

    protected override void OnStart()
    {
        if (ToggleFlyPermision == null) return;
        ToggleFlyPermision.onValueChanged.AddListener(OnToggleClick);
        // With no controller the pattern fails and the toggle shows off. Should this assignment
        // raise the listener added above, OnToggleClick writes back the value just read, so
        // nothing changes.
        ToggleFlyPermision.isOn = GameController.inst is { flyBan: false };
    }

    public void OnToggleClick(bool isToggle)
    {
        if (GameController.inst != null) GameController.inst.flyBan = !isToggle;
    }

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new FlyPermisionPanel();
        var toggle = UIParts.Toggle("ToggleFlyPermision", "允许飞行", out var t);
        toggle.Rect.anchorMin = toggle.Rect.anchorMax = new Vector2(0, 0.5f);
        toggle.Rect.pivot = new Vector2(0, 0.5f);
        toggle.Rect.anchoredPosition = new Vector2(24, 0);
        var root = new UINode("FlyPermisionPanel")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(40, -180), sizeDelta = new(400, 96) },
            Components = { UISkin.Panel(UISkin.PanelColor), dialog },
            Children = { toggle },
        }.Build();
        dialog.ToggleFlyPermision = t;
        return root;
    }
}
