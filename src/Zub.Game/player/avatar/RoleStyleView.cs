using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>A grid of style buttons; reports the chosen style row through one callback.</summary>
public class RoleStyleView : Component
{
    /// <summary>Buttons per line of the grid and the step between two of them.</summary>
    public const int Columns = 4;
    public const float Step = 170;

    public RectTransform? IconParent;
    /// <summary>Makes one button under the container.</summary>
    public Func<Transform, RoleStyleItem> IconItem = RoleStyleItem.Build<RoleStyleItem>;
    public RoleStyleItem? curItem;
    public Action<RoleIconData>? OnSelect;
    public readonly List<RoleStyleItem> items = new();

    public virtual void Init(IEnumerable<RoleIconData> rows, Action<RoleIconData> callback)
    {
        OnSelect = callback;
        foreach (var row in rows)
        {
            var item = IconItem(IconParent != null ? IconParent.transform : transform);
            if (item.GetComponent<RectTransform>() is { } rt)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                rt.pivot = new Vector2(0, 1);
                rt.anchoredPosition = new Vector2(items.Count % Columns * Step, -(items.Count / Columns) * Step);
            }
            if (item.StyleNumber != null) item.StyleNumber.text = (items.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.Init(row, OnSelectClick);
            items.Add(item);
        }
    }

    public void OnSelectClick(RoleStyleItem item)
    {
        if (ReferenceEquals(curItem, item)) return;
        curItem?.SetSelectState(false);
        Choose(item);
    }

    /// <summary>Selects the buttons of the row with <paramref name="id"/>, calling back for each; the last stays selected.</summary>
    public void SetSelect(int id)
    {
        foreach (var item in items)
        {
            item.SetSelectState(false);
            if (item.rcData != null && item.rcData.id == id) Choose(item);
        }
    }

    private void Choose(RoleStyleItem item)
    {
        curItem = item;
        item.SetSelectState(true);
        if (item.rcData != null) OnSelect?.Invoke(item.rcData);
    }
}
