/*
 * Measures and places children along one stacking axis, which the subclass picks through
 * IsHorizontal. Total answers the minimum and preferred sizes from the children, while Arrange
 * divides this element's own rectangle among them. Both start from LayoutChildren, so they agree
 * on which children count. Nothing is cached, so each size read walks the children again. Arrange
 * overwrites the children's anchors, sizeDelta and anchoredPosition, so values set on them by hand
 * do not last.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>Places its active children in a row or a column.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    public Padding padding { get; set; }
    public float spacing { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Whether the group sets its children's widths (to their preferred sizes) and heights.</summary>
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    /// <summary>Whether children share out the spare room.</summary>
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }
    /// <summary>Whether this group stacks along x (row) or y (column).</summary>
    protected abstract bool IsHorizontal { get; }

    internal List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in transform.Children)
        {
            // Checks the child's own flag only, so children can be measured while a parent is
            // inactive.
            if (!c.gameObject.activeSelf) continue;
            var rt = c.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (c.gameObject.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    private float Total(int axis, Func<RectTransform, int, float> size)
    {
        var kids = LayoutChildren();
        float pad = axis == 0 ? padding.left + padding.right : padding.top + padding.bottom;
        // Axis 0 is width and 1 is height. In a row with children 30 and 50 wide, spacing 10 and
        // padding 5 on each side, the width is 10 + 80 + 10 = 100, while the height is the tallest
        // child plus padding.
        bool along = (axis == 0) == IsHorizontal;
        // Without children, Max would throw and the spacing term would turn negative.
        if (kids.Count == 0) return pad;
        if (along) return pad + kids.Sum(k => size(k, axis)) + spacing * (kids.Count - 1);
        return pad + kids.Max(k => size(k, axis));
    }

    public float minWidth => Total(0, UILayout.Min);
    public float minHeight => Total(1, UILayout.Min);
    public float preferredWidth => Total(0, UILayout.Preferred);
    public float preferredHeight => Total(1, UILayout.Preferred);
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;

    /// <summary>Sets the children's sizes and positions inside this rectangle.</summary>
    internal void Arrange()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var r = rectTransform.localRect;
        float innerW = r.width - padding.left - padding.right;
        float innerH = r.height - padding.top - padding.bottom;
        int along = IsHorizontal ? 0 : 1;
        float innerAlong = along == 0 ? innerW : innerH;
        float innerAcross = along == 0 ? innerH : innerW;
        bool controlAlong = along == 0 ? childControlWidth : childControlHeight;
        bool controlAcross = along == 0 ? childControlHeight : childControlWidth;
        bool expandAlong = along == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandAcross = along == 0 ? childForceExpandHeight : childForceExpandWidth;

        // Children whose size is not controlled keep the one they have now, read before their
        // anchors change below.
        var sizes = kids.Select(k => controlAlong ? UILayout.Preferred(k, along) : k.size.GetAxis(along)).ToArray();
        float used = sizes.Sum() + spacing * (kids.Count - 1);
        float spare = innerAlong - used;
        // Spare room is shared by flexible weight: 60 spare with weights 1 and 2 adds 20 and 40.
        // Force expand gives equal weights only when no child has a positive one. Negative weights
        // mean no opinion and count as 0. When room is short, children are not shrunk.
        if (spare > 0 && controlAlong)
        {
            var flex = kids.Select(k => Math.Max(0, UILayout.Flexible(k, along))).ToArray();
            float flexSum = flex.Sum();
            if (flexSum <= 0 && expandAlong) { flex = kids.Select(_ => 1f).ToArray(); flexSum = kids.Count; }
            if (flexSum > 0) for (int i = 0; i < kids.Count; i++) sizes[i] += spare * flex[i] / flexSum;
            used = sizes.Sum() + spacing * (kids.Count - 1);
            spare = innerAlong - used;
        }
        var (ax, ay) = AlignmentFactors(childAlignment);
        // The vertical factor counts from the bottom but positions here run down from the top,
        // hence 1 - ay: an upper anchor gives 0, a lower one 1.
        float alignAlong = along == 0 ? ax : 1f - ay;
        float alignAcross = along == 0 ? 1f - ay : ax;
        // Overflowing children start at the leading edge and run past the far one, whatever the
        // alignment.
        float pos = Math.Max(0, spare) * alignAlong;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            // A controlled child takes the full inner size when expanding, otherwise its preferred
            // size capped to the inner one.
            float across = controlAcross ? (expandAcross ? innerAcross : Math.Min(innerAcross, UILayout.Preferred(k, 1 - along))) : k.size.GetAxis(1 - along);
            if (controlAcross && expandAcross) across = innerAcross;
            float acrossPos = (innerAcross - across) * alignAcross;
            // Children are placed from the top-left corner of the padded area.
            Vector2 sz, topLeft;
            if (along == 0) { sz = new(sizes[i], across); topLeft = new(padding.left + pos, padding.top + acrossPos); }
            else { sz = new(across, sizes[i]); topLeft = new(padding.left + acrossPos, padding.top + pos); }
            // With both anchors on the parent's upper-left corner, sizeDelta is the size itself.
            k.anchorMin = new Vector2(0, 1);
            k.anchorMax = new Vector2(0, 1);
            k.sizeDelta = sz;
            // Turns the top-left corner into a pivot offset with y up. For corner (10, 20), size
            // 100 by 40 and a centred pivot, this gives (60, -40).
            k.anchoredPosition = new Vector2(topLeft.X + sz.X * k.pivot.X, -topLeft.Y - sz.Y * (1 - k.pivot.Y));
            pos += sizes[i] + spacing;
        }
    }

    /// <summary>Horizontal and vertical factors 0..1 of an anchor (x from the left, y from the bottom).</summary>
    internal static (float x, float y) AlignmentFactors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 1), TextAnchor.UpperCenter => (0.5f, 1), TextAnchor.UpperRight => (1, 1),
        TextAnchor.MiddleLeft => (0, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 0), TextAnchor.LowerCenter => (0.5f, 0), _ => (1, 0),
    };
}
