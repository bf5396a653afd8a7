using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The quit button of guest and portal play. The play modes make their exit the button's only
/// listener when they start; the desktop's Escape key takes the same road.
/// </summary>
public sealed class QuitPanel : Panel
{
    public const string QuitText = "退出";

    public Button? button;

    /// <summary>Builds the panel (hidden) in the top-right corner of the HUD canvas.</summary>
    public static QuitPanel Build(Transform parent)
    {
        Button b = null!;
        var go = new UINode("QuitPanel")
        {
            Active = false,
            Rect = { anchorMin = new(1, 1), anchorMax = new(1, 1), pivot = new(1, 1), anchoredPosition = new(-24, -16), sizeDelta = new(180, 80) },
            Children = { UIParts.Button("QuitButton", QuitText, new Vector2(180, 80), out b, new Color(0.85f, 0.3f, 0.3f)) },
        }.Build(parent);
        var panel = go.AddComponent(new QuitPanel { button = b });
        return (QuitPanel)panel;
    }

    /// <summary>Runs the button's listeners, as a click would.</summary>
    public void Press() => button?.onClick.Invoke();
}
