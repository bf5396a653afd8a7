/*
 * Builds the object trees of the music pickers in code: the background rows, the ambient row and
 * the dialog around a list. Each method describes its tree with UINode, calls Build, and then
 * passes on what was built, either by filling the fields of the row's component or through
 * callbacks. Square makes the small left-aligned pictures that both kinds of row share. Picker
 * only sizes the dialog for a number of rows and hands out the empty list; the caller puts the
 * rows in.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The row templates of the music pickers: a select area with icon, playing mark, name and selection mark.</summary>
internal static class MusicRows
{
    /// <summary>
    /// Also sets the size of the dialog in Picker: its width is 560 + 40, and its height grows by
    /// one row plus the spacing. The list does not control the size of its children, so a row keeps
    /// this size by its own Rect.
    /// </summary>
    public static readonly Vector2 RowSize = new(560, 72);
    private static readonly Color SelectColor = new(0.2f, 0.55f, 0.95f, 0.35f);
    private static readonly Color IconColor = new(0.6f, 0.64f, 0.75f);
    private static readonly Color PlayingColor = new(0.3f, 0.85f, 0.6f);

    /// <summary>
    /// A 48 by 48 picture, vertically centred, whose left edge lies x units from the row's left
    /// edge. The then callback receives the built object, which is how callers get hold of it
    /// without a search by name.
    /// </summary>
    private static UINode Square(string name, float x, Color color, bool active = true, Action<GameObject>? then = null) => new(name)
    {
        Active = active,
        Then = then,
        Rect = { anchorMin = new(0, 0.5f), anchorMax = new(0, 0.5f), pivot = new(0, 0.5f), anchoredPosition = new(x, 0), sizeDelta = new(48, 48) },
        Components = { UISkin.Panel(color) },
    };

    /// <summary>A row of the background picker; <paramref name="outer"/> makes the linked-music row.</summary>
    public static GameObject MusicItem(bool outer)
    {
        // Both kinds share the base fields filled after Build; the type test further down adds
        // what only the outer row has.
        BGMusicItem item = outer ? new BGMusicOuterItem() : new BGMusicItem();
        var select = new Button();
        var closeButton = new Button();
        // These locals are filled by the Then callbacks while the tree is built, so they are still
        // null until Build has returned.
        Image icon = null!;
        GameObject mark = null!, anim = null!, addIcon = null!, linkIcon = null!;
        Text label = null!;
        var row = new UINode(outer ? "BGMusicOuterItem" : "BGMusicItem")
        {
            Rect = { sizeDelta = RowSize },
            Components = { new LayoutElement { preferredHeight = RowSize.Y, preferredWidth = RowSize.X }, item },
            Children =
            {
                new UINode("SelectBtn")
                {
                    // Stretched anchors with a zero sizeDelta make the area exactly as large as
                    // the row. The clear image gives the button a surface to be tapped without
                    // showing anything.
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                    Components = { new Image { color = Color.clear }, select },
                },
                new UINode("SelectGo") { Active = false, Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Panel(SelectColor) }, Then = g =>
                {
                    // The mark of the chosen row lies over its button and must let taps through.
                    mark = g;
                    g.GetComponent<Image>()!.raycastTarget = false;
                } },
                Square("Icon", 16, IconColor, then: g => icon = g.GetComponent<Image>()!),
                Square("Playing", 16, PlayingColor, active: false, then: g => anim = g),
                new UINode("MusicName")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = new(80, 0), offsetMax = new(outer ? -72 : -16, 0) },
                    Components = { (label = UISkin.Label("", 30, TextAnchor.MiddleLeft)), new TextEllipsis { textLimit = 12 } },
                },
            },
        };
        // The extra nodes have to join the row before Build, because that call turns the
        // description into objects.
        if (outer)
        {
            // The add icon and the linked icon share the slot at x = 16; one starts active and the
            // other hidden, so they do not cover each other at first.
            row.Children.Add(Square("OuterAddIcon", 16, IconColor, then: g => addIcon = g));
            row.Children.Add(Square("OuterIcon", 16, PlayingColor, active: false, then: g => linkIcon = g));
            // Added after SelectBtn so that it lies above the row-wide button and gets its own
            // taps. It covers 12 to 60 units from the right edge, and the outer name ends at 72,
            // which leaves a gap of 12.
            row.Children.Add(new UINode("CloseBtn")
            {
                Active = false,
                Rect = { anchorMin = new(1, 0.5f), anchorMax = new(1, 0.5f), pivot = new(1, 0.5f), anchoredPosition = new(-12, 0), sizeDelta = new(48, 48) },
                Components = { UISkin.Panel(new Color(0.8f, 0.3f, 0.3f)), closeButton },
                Children = { new UINode("X") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Label("×", 32) } } },
            });
        }
        // Build has to come before the assignments below, which copy the objects its callbacks
        // captured.
        var go = row.Build();
        item.iconImg = icon;
        item.SelectBtn = select;
        item.SelectGo = mark;
        item.MusicName = label;
        item.bgAnimator = anim;
        if (item is BGMusicOuterItem o)
        {
            // The outer row's fields are all set before ShowOuterMusic is called with an empty
            // name to put the row in its starting state.
            o.CloseBtn = closeButton;
            o.OuterAddIconGo = addIcon;
            o.OuterIconGo = linkIcon;
            o.nameEllipsis = label.GetComponent<TextEllipsis>();
            // The add icon stands where the track icon would; the still icon is the linked icon then.
            icon.gameObject.SetActive(false);
            o.iconImg = null;
            o.ShowOuterMusic("");
        }
        return go;
    }

    /// <summary>A row of the ambient picker, with the children the picker finds by name.</summary>
    public static GameObject AmbientItem() => new UINode("AmbientItem")
    {
        Active = false,
        Rect = { sizeDelta = RowSize },
        Components = { new LayoutElement { preferredHeight = RowSize.Y, preferredWidth = RowSize.X }, new Image { color = Color.clear }, new Button() },
        Children =
        {
            new UINode("SelectImage") { Active = false, Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Panel(SelectColor) } },
            Square("Icon", 16, IconColor),
            Square("IconNo", 16, new Color(0.45f, 0.45f, 0.5f), active: false),
            Square("IconAnim", 16, PlayingColor, active: false),
            new UINode("ContentText")
            {
                Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = new(80, 0), offsetMax = new(-16, 0) },
                Components = { UISkin.Label("", 30, TextAnchor.MiddleLeft) },
            },
        },
    }.Build();

    /// <summary>A picker dialog: title, close button and a vertical list.</summary>
    public static GameObject Picker(string name, string title, BasePanel dialog, int rows, Action<Transform> list, Action<Button> close)
    {
        // Each row takes 72 + 8 = 80 units, so five rows give 140 + 400 = 540. The list loses 100
        // at the top and 20 at the bottom, leaving 420 for the 392 that five rows and four gaps
        // need.
        float height = 140 + rows * (RowSize.Y + 8);
        Transform content = null!;
        var closeNode = UIParts.Button("CloseButton", "关闭", new(140, 64), out var closeButton, new Color(0.4f, 0.4f, 0.45f));
        // With anchors and pivot all in the top right corner, the offset below is a plain margin
        // of 16 from both edges.
        closeNode.Rect.anchorMin = closeNode.Rect.anchorMax = closeNode.Rect.pivot = new(1, 1);
        closeNode.Rect.anchoredPosition = new(-16, -16);
        var root = new UINode(name)
        {
            Rect = { anchorMin = new(0, 0.5f), anchorMax = new(0, 0.5f), pivot = new(0, 0.5f), anchoredPosition = new(40, 0), sizeDelta = new(RowSize.X + 40, height) },
            Components = { UISkin.Panel(UISkin.PanelColor), dialog },
            Children =
            {
                new UINode("Title")
                {
                    // The anchors span the width, so the negative width is taken off it: 600 - 200
                    // = 400, centred, with 100 free on each side.
                    Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -16), sizeDelta = new(-200, 64) },
                    Components = { UISkin.Label(title, 34, TextAnchor.MiddleLeft) },
                },
                closeNode,
                new UINode("List")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = new(20, 20), offsetMax = new(-20, -100) },
                    Components = { new VerticalLayoutGroup { spacing = 8, childControlHeight = false, childControlWidth = false } },
                    Then = g => content = g.transform,
                },
            },
        }.Build();
        // Both callbacks run after Build, since content is only set during it, and before the
        // dialog is returned to the caller.
        list(content);
        close(closeButton);
        return root;
    }
}
