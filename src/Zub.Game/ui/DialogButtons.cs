using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Places a dialog's buttons: anchored on the dialog box, at an offset.</summary>
internal static class DialogButtons
{
    public static Button Add(UINode box, string name, string label, Vector2 anchor, Vector2 at, Vector2 size, Color? color = null)
    {
        var node = UIParts.Button(name, label, size, out var button, color);
        node.Rect.anchorMin = node.Rect.anchorMax = anchor;
        node.Rect.anchoredPosition = at;
        box.Children.Add(node);
        return button;
    }
}
