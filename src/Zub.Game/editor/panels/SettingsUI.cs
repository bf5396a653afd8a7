using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The recurring pieces of the settings dialogs: choice buttons with a selection mark, rows and scroll lists.</summary>
internal static class SettingsUI
{
    public static readonly Color MarkColor = new(1f, 0.85f, 0.2f, 1f);
    public static readonly Color ChoiceColor = new(0.26f, 0.29f, 0.36f);

    /// <summary>
    /// A button with its label as child 0 and, as child 1, a selection mark (a bar under the label,
    /// hidden) named "SelectImage"; a layout row places it.
    /// </summary>
    public static UINode Choice(string name, string label, Vector2 size, out Button button, Action<GameObject>? mark = null, float textSize = 30)
    {
        var b = new Button();
        button = b;
        return new UINode(name)
        {
            Rect = { sizeDelta = size },
            Components = { UISkin.Panel(ChoiceColor), b, new LayoutElement { preferredWidth = size.X, preferredHeight = size.Y } },
            Children =
            {
                new UINode("ContentText") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Label(label, textSize) } },
                new UINode("SelectImage")
                {
                    Active = false,
                    Rect = { anchorMin = new(0, 0), anchorMax = new(1, 0), pivot = new(0.5f, 0), offsetMin = new(10, 4), offsetMax = new(-10, 12) },
                    Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = MarkColor, raycastTarget = false } },
                    Then = mark,
                },
            },
        };
    }

    /// <summary>A caption at the left of a row at height <paramref name="y"/> (from the top of its parent).</summary>
    public static UINode Caption(string text, float y) => new("Caption")
    {
        Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(24, y), sizeDelta = new(150, 84) },
        Components = { UISkin.Label(text, 30, TextAnchor.MiddleLeft) },
    };

    /// <summary>A horizontal row of children starting right of a caption, at height <paramref name="y"/>.</summary>
    public static UINode Row(string name, float y, params UINode[] children)
    {
        var row = new UINode(name)
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0, 1), anchoredPosition = new(180, y), sizeDelta = new(-200, 84) },
            Components = { new HorizontalLayoutGroup { spacing = 16, childControlWidth = false, childControlHeight = false, childAlignment = TextAnchor.MiddleLeft } },
        };
        row.Children.AddRange(children);
        return row;
    }

    /// <summary>A scroll view "name/Viewport/Content" whose content lays its children in a row or a grid-like column.</summary>
    public static UINode Scroll(string name, RectTransform rect, bool horizontal, float spacing, Action<Transform> content)
    {
        RectTransform contentRect = null!;
        LayoutGroup layout = horizontal
            ? new HorizontalLayoutGroup { spacing = spacing, childControlWidth = false, childControlHeight = false, childAlignment = TextAnchor.MiddleLeft }
            : new VerticalLayoutGroup { spacing = spacing, childControlWidth = false, childControlHeight = false };
        return new UINode(name)
        {
            Rect = rect,
            Components = { new Image { color = Color.white.WithAlpha(0.01f) } },
            Children =
            {
                new UINode("Viewport")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                    Components = { new Image { color = Color.white.WithAlpha(0.01f) }, new RectMask() },
                    Children =
                    {
                        new UINode("Content")
                        {
                            Rect = horizontal
                                ? new RectTransform { anchorMin = new(0, 0), anchorMax = new(0, 1), pivot = new(0, 0.5f), sizeDelta = Vector2.Zero }
                                : new RectTransform { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), sizeDelta = Vector2.Zero },
                            Components =
                            {
                                layout,
                                horizontal
                                    ? new ContentSizeFitter { horizontalFit = ContentSizeFitter.FitMode.PreferredSize }
                                    : new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize },
                            },
                            Then = go =>
                            {
                                contentRect = go.GetComponent<RectTransform>()!;
                                content(go.transform);
                            },
                        },
                    },
                },
            },
            Then = go => go.AddComponent(new ScrollRect
            {
                content = contentRect,
                viewport = go.transform.Find("Viewport")!.gameObject.GetComponent<RectTransform>(),
                horizontal = horizontal,
                vertical = !horizontal,
            }),
        };
    }

    /// <summary>Shows exactly image <paramref name="index"/> of a list; an index outside it hides them all.</summary>
    public static void ShowOnly(IReadOnlyList<GameObject?> images, int index)
    {
        for (int i = 0; i < images.Count; i++) images[i]?.SetActive(i == index);
    }

    /// <summary>The mark of a choice button.</summary>
    public static GameObject? Mark(Component button) => button.transform.Find("SelectImage")?.gameObject;
}
