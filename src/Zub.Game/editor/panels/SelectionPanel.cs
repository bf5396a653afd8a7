using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A scrolled strip of picker buttons made from one template, with a cover that marks the current
/// entry. The content's first child is a head that is not a list button, so button i is child i + 1
/// and highlighting -1 parks the cover where no button is marked.
/// </summary>
public abstract class SelectionPanel : Panel
{
    public bool isVertical;
    public RectTransform? content;
    /// <summary>Makes one button's objects; the pickers' template.</summary>
    public Func<UINode>? src;
    public RectTransform? cover;
    public Vector2 originalSize;

    public virtual float ButtonGap => 120f;
    public virtual int HighLightOffset => 1;

    public abstract int GetLibSize();
    protected abstract void OnButtonCreation(GameObject button, int id);

    public virtual void Init()
    {
        if (content == null) return;
        int n = GetLibSize();
        originalSize = content.sizeDelta;
        for (int i = 0; i < n; i++)
        {
            var size = content.sizeDelta;
            content.sizeDelta = isVertical ? size with { Y = size.Y + ButtonGap } : size with { X = size.X + ButtonGap };
            AddButton(i);
        }
    }

    public void AddButton(int id)
    {
        if (content == null || src == null) return;
        var button = src().Build(content.transform);
        var rt = button.GetComponent<RectTransform>()!;
        rt.anchoredPosition += isVertical ? new Vector2(0, -ButtonGap * id) : new Vector2(ButtonGap * id, 0);
        OnButtonCreation(button, id);
        button.SetActive(true);
    }

    /// <summary>The content back to its size before the buttons; the buttons stay.</summary>
    public virtual void Reset()
    {
        if (content != null) content.sizeDelta = originalSize;
    }

    public virtual void HighLight(int index)
    {
        if (cover == null || content == null) return;
        int child = index + HighLightOffset;
        if (child < 0 || child >= content.transform.childCount) child = 0;
        cover.transform.SetParent(content.transform.GetChild(child), false);
        cover.anchoredPosition = Vector2.Zero;
        // The head has no size: a cover parked there would show as a stray frame at the strip's corner.
        cover.gameObject.SetActive(child != 0);
    }

    public virtual void DisHighlight() => cover?.gameObject.SetActive(false);

    /// <summary>The button under content child <paramref name="index"/> + offset, for callers that tap it.</summary>
    public Button? ButtonAt(int index)
    {
        if (content == null) return null;
        int child = index + HighLightOffset;
        return child > 0 && child < content.transform.childCount ? content.transform.GetChild(child).gameObject.GetComponent<Button>() : null;
    }

    /// <summary>Whether the cover marks a list button now, and which.</summary>
    public int HighlightedIndex
    {
        get
        {
            if (cover == null || !cover.gameObject.activeSelf || cover.transform.parent is not { } p || content == null) return -1;
            for (int i = 1; i < content.transform.childCount; i++)
                if (content.transform.GetChild(i) == p) return i - HighLightOffset;
            return -1;
        }
    }

    /// <summary>
    /// Builds a picker's strip under a parent: a masked, scrolled viewport of a size whose content
    /// starts with the head; buttons of <paramref name="buttonSize"/>; a frame as the cover.
    /// </summary>
    public static T Build<T>(T picker, Transform parent, string name, bool vertical, Vector2 size, Vector2 buttonSize) where T : SelectionPanel
    {
        RectTransform content = null!, cover = null!;
        var headSize = vertical ? new Vector2(size.X, 0) : new Vector2(0, size.Y);
        var root = new UINode(name)
        {
            Rect = { sizeDelta = size },
            Components = { UISkin.Panel(UISkin.PanelColor) },
            Children =
            {
                new UINode("Viewport")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(-16, -16) },
                    Components = { new Image { color = Color.white.WithAlpha(0.01f) }, new RectMask() },
                    Children =
                    {
                        new UINode("Content")
                        {
                            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), sizeDelta = headSize },
                            Children = { new UINode("Head") { Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), sizeDelta = Vector2.Zero } } },
                            Then = go => content = go.GetComponent<RectTransform>()!,
                        },
                    },
                },
                new UINode("Cover")
                {
                    Active = false,
                    Rect = { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = buttonSize + new Vector2(12, 12) },
                    Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = new Color(1f, 0.85f, 0.2f, 0.9f), raycastTarget = false } },
                    Then = go => cover = go.GetComponent<RectTransform>()!,
                },
            },
        }.Build(parent);
        root.AddComponent(picker);
        var viewport = root.transform.Find("Viewport")!.gameObject.GetComponent<RectTransform>()!;
        root.AddComponent(new ScrollRect { content = content, viewport = viewport, horizontal = !vertical, vertical = vertical });
        picker.isVertical = vertical;
        picker.content = content;
        picker.cover = cover;
        float first = (vertical ? size.X : size.Y) / 2 - 8;
        picker.src = () => new UINode("Button")
        {
            Rect =
            {
                anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0.5f, 0.5f), sizeDelta = buttonSize,
                anchoredPosition = vertical ? new Vector2(first, -picker.ButtonGap / 2) : new Vector2(picker.ButtonGap / 2, -first),
            },
            Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = Color.white }, new Button() },
        };
        return picker;
    }
}
