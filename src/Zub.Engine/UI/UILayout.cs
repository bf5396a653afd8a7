/*
 * Resolves the layout sizes of UI elements and walks transform trees to apply them. Preferred, Min
 * and Flexible differ only in the property they hand to Read, where axis 0 means width and 1
 * height. Rebuild lays out one tree from the top down, and RebuildAll applies it to the root
 * canvases.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>The layout pass: fitters and groups, parents before children.</summary>
public static class UILayout
{
    internal static float GetAxis(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static float Preferred(RectTransform rt, int axis) => Read(rt, axis, (e, a) => a == 0 ? e.preferredWidth : e.preferredHeight,
        le => axis == 0 ? le.preferredWidth : le.preferredHeight);

    public static float Min(RectTransform rt, int axis) => Read(rt, axis, (e, a) => a == 0 ? e.minWidth : e.minHeight,
        le => axis == 0 ? le.minWidth : le.minHeight);

    public static float Flexible(RectTransform rt, int axis) => Read(rt, axis, (e, a) => a == 0 ? e.flexibleWidth : e.flexibleHeight,
        le => axis == 0 ? le.flexibleWidth : le.flexibleHeight, fallback: 0);

    /// <summary>
    /// A LayoutElement value of 0 or more wins outright, and a negative one counts as unset.
    /// Otherwise the largest value among the enabled components is taken, so 40 and 60 give 60; the
    /// fallback serves when none reaches 0.
    /// </summary>
    private static float Read(RectTransform rt, int axis, Func<ILayoutElement, int, float> get, Func<LayoutElement, float> over, float fallback = 0)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le != null && over(le) >= 0) return over(le);
        float best = -1;
        foreach (var c in rt.gameObject.GetComponents<ILayoutElement>())
        {
            if (c is Component { enabled: false }) continue;
            best = Math.Max(best, get(c, axis));
        }
        return best >= 0 ? best : fallback;
    }

    /// <summary>Runs the layout of one tree.</summary>
    public static void Rebuild(Transform root)
    {
        var go = root.gameObject;
        if (!go.activeSelf) return;
        // Fitters run before groups, so Arrange starts from the fitted size.
        foreach (var f in go.GetComponents<ContentSizeFitter>()) if (f.enabled) f.Fit();
        foreach (var g in go.GetComponents<LayoutGroup>()) if (g.enabled) g.Arrange();
        for (int i = 0; i < root.childCount; i++) Rebuild(root.GetChild(i));
    }

    /// <summary>Runs the layout of every canvas now (tests, and before reading sizes the same frame).</summary>
    public static void RebuildAll()
    {
        foreach (var c in Canvas.RootCanvasesInOrder())
        {
            Rebuild(c.transform);
            // Each pass runs top-down, so sizes changed lower in a tree can reach its parents only
            // on a second pass.
            Rebuild(c.transform);
        }
    }
}
