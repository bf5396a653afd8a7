/*
 * Turns a MapChooser's list into a scrollable column of buttons and sends clicks back to it as
 * list indexes. The chooser owns the open flag and the maps; OnUpdate follows them each update, so
 * closing by button, by Escape or by a choice all end in the same hiding branch. Rebuild makes the
 * whole canvas anew whenever the chooser holds a different list object, and otherwise the existing
 * one is only shown or hidden.
 */
using System.Numerics;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>Shows the desktop map chooser over every scene while it is open: one button per map and a close button; Escape closes it too.</summary>
public sealed class MapChooserView : Component
{
    /// <summary>
    /// Set by Create just after the component is added; while it is null the view counts as closed.
    /// </summary>
    public MapChooser? chooser;
    /// <summary>The map buttons, in the chooser's order.</summary>
    public readonly List<Button> mapButtons = new();
    public Button? closeButton;

    private GameObject? canvas;
    /// <summary>
    /// The list object the canvas was built from; null before the first build, which forces one at
    /// the first open.
    /// </summary>
    private IReadOnlyList<MapChooser.Entry>? shownFor;

    public static MapChooserView Create(MapChooser chooser)
    {
        var holder = new GameObject("DesktopMapChooser");
        DontDestroyOnLoad(holder);
        var view = holder.AddComponent<MapChooserView>();
        view.chooser = chooser;
        return view;
    }

    protected override void OnUpdate()
    {
        // Escape is handled before the flag is read, so the canvas hides in this same update.
        if (chooser is { IsOpen: true } && Input.IsKeyPressed("Escape")) chooser.Cancel();
        bool open = chooser is { IsOpen: true };
        if (!open)
        {
            canvas?.SetActive(false);
            return;
        }
        // Comparing references is enough because MapChooser.Open assigns a newly made list each
        // time, so reopening rebuilds even if the maps are equal. The first pass through here also
        // creates the canvas used below.
        if (!ReferenceEquals(shownFor, chooser!.Maps)) Rebuild();
        canvas!.SetActive(true);
    }

    private void Rebuild()
    {
        if (canvas != null) EngineObject.Destroy(canvas);
        mapButtons.Clear();
        var maps = chooser!.Maps;
        shownFor = maps;
        // Filled by the Content node's callback during node.Build, then read by the List node's
        // callback for the ScrollRect and by the row loop. Content must therefore be built before
        // List's callback runs.
        Transform list = null!;
        var close = UIParts.Button("Close", "关闭", new Vector2(160, 70), out var closeBtn, new Zub.Engine.Color(0.4f, 0.4f, 0.45f));
        close.Rect.anchorMin = close.Rect.anchorMax = close.Rect.pivot = new Vector2(1, 1);
        close.Rect.anchoredPosition = new Vector2(-20, -20);
        var node = new UINode("MapChooser")
        {
            Components = { new Canvas { layer = UILayer.Top, sortingOrder = 100, referenceResolution = GameUI.Landscape } },
            Children =
            {
                new UINode("Shade")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                    Components = { new Image { color = Zub.Engine.Color.black.WithAlpha(0.45f) } },
                },
                new UINode("Box")
                {
                    Rect = { sizeDelta = new(900, 620) },
                    Components = { UISkin.Panel(UISkin.PanelColor.WithAlpha(1f)) },
                    Children =
                    {
                        new UINode("Title")
                        {
                            // In the 900 wide box the title spans 30 to 690, which leaves it clear
                            // of the close button at 720 to 880.
                            Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0, 1), anchoredPosition = new(30, -20), sizeDelta = new(-240, 70) },
                            Components = { UISkin.Label(maps.Count > 0 ? "选择地图" : "还没有发布的地图", 36, TextAnchor.MiddleLeft) },
                        },
                        close,
                        new UINode("List")
                        {
                            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = new(30, 20), offsetMax = new(-30, -110) },
                            Components = { new Image { color = Zub.Engine.Color.white.WithAlpha(0.01f) }, new RectMask() },
                            Children =
                            {
                                new UINode("Content")
                                {
                                    // Content hangs from the top and grows with its rows, while
                                    // the list area is 490 high (620 less 20 and 110). Five maps
                                    // need 5 × 80 + 4 × 10 = 440 and fit; six need 530 and scroll.
                                    Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), sizeDelta = Vector2.Zero },
                                    Components =
                                    {
                                        new VerticalLayoutGroup { spacing = 10, childControlWidth = true, childForceExpandWidth = true, childControlHeight = false },
                                        new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize },
                                    },
                                    Then = g => list = g.transform,
                                },
                            },
                            Then = g => g.AddComponent(new ScrollRect
                            {
                                content = list.gameObject.GetComponent<RectTransform>(),
                                viewport = g.GetComponent<RectTransform>(),
                                horizontal = false,
                            }),
                        },
                    },
                },
            },
        };
        canvas = node.Build(transform);
        closeButton = closeBtn;
        closeBtn.onClick.AddListener(() => chooser?.Cancel());
        for (int i = 0; i < maps.Count; i++)
        {
            // A map without a name shows its id, which the chooser's query guarantees is not
            // empty.
            var row = UIParts.Button("Map", maps[i].Name.Length > 0 ? maps[i].Name : maps[i].MapId, new Vector2(820, 80), out var b, new Zub.Engine.Color(0.26f, 0.29f, 0.36f));
            row.Components.Add(new LayoutElement { preferredHeight = 80 });
            row.Build(list);
            // Each listener needs its own copy, as the loop variable is shared: with three maps
            // every button would otherwise pass 3, which Choose ignores as out of range.
            int index = i;
            b.onClick.AddListener(() => chooser?.Choose(index));
            mapButtons.Add(b);
        }
    }
}
