using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>A row of colour buttons; reports the chosen colour through one callback.</summary>
public sealed class RoleColorView : Component
{
    /// <summary>Space between two buttons of the row.</summary>
    public const float Spacing = 112;

    public RectTransform? colorParent;
    /// <summary>Makes one button under the container.</summary>
    public Func<Transform, RoleColorItem> colorItem = RoleColorItem.Build;
    public RoleColorItem? curItem;
    public Action<RoleColorData>? OnSelect;
    public readonly List<RoleColorItem> items = new();

    public void Init(IEnumerable<RoleColorData> rows, Action<RoleColorData> callback)
    {
        OnSelect = callback;
        foreach (var row in rows)
        {
            var item = colorItem(colorParent != null ? colorParent.transform : transform);
            Place(item.GetComponent<RectTransform>(), items.Count);
            item.Init(row, OnSelectClick);
            items.Add(item);
        }
    }

    internal static void Place(RectTransform? rt, int index)
    {
        if (rt == null) return;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        rt.pivot = new Vector2(0, 0.5f);
        rt.anchoredPosition = new Vector2(index * Spacing, 0);
    }

    public void OnSelectClick(RoleColorItem item)
    {
        if (ReferenceEquals(curItem, item)) return;
        curItem?.SetSelectState(false);
        Choose(item);
    }

    /// <summary>Selects every button whose colour text is exactly <paramref name="hexColor"/>; the last one stays selected.</summary>
    public void SetSelect(string? hexColor)
    {
        foreach (var item in items)
        {
            item.SetSelectState(false);
            if (string.Equals(item.rcData?.hexColor, hexColor, StringComparison.Ordinal)) Choose(item);
        }
    }

    private void Choose(RoleColorItem item)
    {
        curItem = item;
        item.SetSelectState(true);
        if (item.rcData != null) OnSelect?.Invoke(item.rcData);
    }
}
