/*
 * Builds pieces of dialog trees as UINode descriptions, with layout, components and children
 * already filled in, for the caller to place in a larger tree. Panel sprites and label styles come
 * from UISkin. The button and toggle builders also hand out the component they put in the node, so
 * the caller can keep it without searching the tree. Fill differs: it changes an existing
 * RectTransform in place.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Small builders of the recurring pieces of dialog trees.</summary>
public static class UIParts
{
    /// <summary>A rounded button with a centred label.</summary>
    public static UINode Button(string name, string label, System.Numerics.Vector2 size, out Button button, Color? color = null)
    {
        var b = new Button();
        button = b;
        return new UINode(name)
        {
            Rect = { sizeDelta = size },
            Components = { UISkin.Panel(color ?? UISkin.ButtonColor), b },
            Children =
            {
                new UINode("Text") { Rect = { anchorMin = System.Numerics.Vector2.Zero, anchorMax = System.Numerics.Vector2.One, sizeDelta = System.Numerics.Vector2.Zero }, Components = { UISkin.Label(label, 32) } },
            },
        };
    }

    /// <summary>A toggle: a box with a check mark and a label to its right.</summary>
    public static UINode Toggle(string name, string label, out Toggle toggle)
    {
        // One Image instance serves twice: the toggle holds it as its graphic and the Checkmark
        // node below shows it. They must stay the same object, or the toggle would drive an image
        // that is not on screen. It takes no raycasts, leaving touches to the images behind it.
        var check = new Image { color = UISkin.ButtonColor, raycastTarget = false };
        var t = new Toggle { graphic = check };
        toggle = t;
        return new UINode(name)
        {
            Rect = { sizeDelta = new(360, 64) },
            Components = { new Image { color = Color.clear }, t },
            Children =
            {
                new UINode("Box")
                {
                    // Pinned to the middle of the row's left edge: 56 high in a 64 row leaves 4
                    // above and below. The check mark is 16 smaller, so 40 square, and the label
                    // starts at 72, a gap of 16 after the box.
                    Rect = { anchorMin = new(0, 0.5f), anchorMax = new(0, 0.5f), pivot = new(0, 0.5f), sizeDelta = new(56, 56) },
                    Components = { UISkin.Panel(Color.white) },
                    Children =
                    {
                        new UINode("Checkmark") { Rect = { anchorMin = System.Numerics.Vector2.Zero, anchorMax = System.Numerics.Vector2.One, sizeDelta = new(-16, -16) }, Components = { check } },
                    },
                },
                new UINode("Label")
                {
                    Rect = { anchorMin = new(0, 0), anchorMax = new(1, 1), offsetMin = new(72, 0), offsetMax = System.Numerics.Vector2.Zero },
                    Components = { UISkin.Label(label, 32, TextAnchor.MiddleLeft) },
                },
            },
        };
    }

    /// <summary>A centred dialog background of a size.</summary>
    public static UINode Dialog(string name, System.Numerics.Vector2 size) => new(name)
    {
        Rect = { sizeDelta = size },
        Components = { UISkin.Panel(UISkin.PanelColor) },
    };

    /// <summary>Fills the parent.</summary>
    public static RectTransform Fill(this RectTransform rt)
    {
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        // With the anchors on the parent's corners, sizeDelta is the difference from the parent's
        // size, so a leftover 360 would make the rect 360 wider than its parent.
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        return rt;
    }

    /// <summary>A full-screen dialog root: a shade that takes the touches, and the dialog component.</summary>
    public static UINode FullScreen(string name, Component dialog, Color shade) => new(name)
    {
        Rect = { anchorMin = System.Numerics.Vector2.Zero, anchorMax = System.Numerics.Vector2.One, sizeDelta = System.Numerics.Vector2.Zero },
        Components = { new Image { color = shade }, dialog },
    };
}
