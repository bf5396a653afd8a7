/*
 * Assembles a scene's whole UI tree in code and wires it together. Build first describes four
 * canvases as nested nodes and catches the objects it needs later in local variables, some while
 * the initializer is evaluated and some through Then callbacks. Once the tree is built it gives
 * the panel manager its layers, adds the download indicator and the toaster, and builds the fixed
 * panels under the HUD or the cover. The UIController comes last, because it takes references to
 * nearly all of these.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The UI every map-like scene starts with: the HUD canvas for fixed panels, the dialog canvas
/// with its four layers and the panel manager, the cover canvas with the black panel and the
/// touch blocker, and the toast on top.
/// </summary>
public static class GameUI
{
    /// <summary>The design resolution of the landscape scenes, in canvas units.</summary>
    public static readonly Vector2 Landscape = new(1920, 1080);

    /// <summary>Builds the scene's UI and returns its controller.</summary>
    public static UIController Build(Vector2? referenceResolution = null)
    {
        var reference = referenceResolution ?? Landscape;
        // A new canvas for each call, but all with the same reference resolution, so positions and
        // sizes mean the same on each of the four.
        Canvas NewCanvas(UILayer layer) => new() { referenceResolution = reference, layer = layer };

        // These stay null until the node tree below is evaluated and built; read them only after
        // Build() has returned.
        GameObject blackPanel = null!, screenCover = null!;
        Text versionText = null!, toastText = null!;
        CanvasGroup toastGroup = null!;
        // Indexed by the numeric value of PanelModel, not by the order of the nodes below. The
        // four members used here have to fit 0 to 3, so a further layer needs a longer array as
        // well as its own node.
        var layers = new Transform[4];

        var root = new UINode("UI")
        {
            Children =
            {
                new UINode("HUD")
                {
                    // The version label under this canvas starts inactive and empty; the
                    // controller receives its text to fill in.
                    Components = { NewCanvas(UILayer.Back) },
                    Children =
                    {
                        UISkin.BackedLabel("Version", new RectTransform { anchorMin = new(1, 0), anchorMax = new(1, 0), pivot = new(1, 0), anchoredPosition = new(-24, 16) },
                            versionText = UISkin.Label("", 24, TextAnchor.MiddleRight), active: false),
                    },
                },
                new UINode("Dialogs")
                {
                    Components = { NewCanvas(UILayer.Main), new UIPanelManager() },
                    Children =
                    {
                        Layer("EditLayer", l => layers[(int)PanelModel.Edit] = l),
                        Layer("ResEditLayer", l => layers[(int)PanelModel.ResEdit] = l),
                        Layer("PlayLayer", l => layers[(int)PanelModel.Play] = l),
                        Layer("CanvasLayer", l => layers[(int)PanelModel.Canvas] = l),
                    },
                },
                new UINode("Cover")
                {
                    Components = { NewCanvas(UILayer.Popup) },
                    Children =
                    {
                        new UINode("BlackPanel")
                        {
                            // Both the black panel and the screen cover start inactive and fully
                            // transparent, so a new scene shows neither until something turns them
                            // on.
                            Active = false,
                            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                            Components = { new RawImage { color = Color.white.WithAlpha(0f) }, new BlackPanel() },
                            Children =
                            {
                                new UINode("LoadingText")
                                {
                                    Rect = { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = new(800, 80) },
                                    Components = { UISkin.Label("加载中...", 40) },
                                },
                                new UINode("Fade")
                                {
                                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                                    Components = { new Image { color = Color.black.WithAlpha(0f), raycastTarget = false } },
                                },
                            },
                            Then = go => blackPanel = go,
                        },
                        new UINode("ScreenCover")
                        {
                            Active = false,
                            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                            Components = { new Image { color = Color.clear } },
                            Then = go => screenCover = go,
                        },
                    },
                },
                new UINode("Toast")
                {
                    Components = { NewCanvas(UILayer.Top) },
                    Children =
                    {
                        new UINode("Toaster")
                        {
                            // Both anchors are one point, 18% up the canvas: about 194 units from
                            // the bottom at a height of 1080. The 1000 by 90 size is only a start,
                            // since the fitter below sizes the box to its text plus padding; a
                            // text 300 wide gives a box 380 wide.
                            Rect = { anchorMin = new(0.5f, 0.18f), anchorMax = new(0.5f, 0.18f), sizeDelta = new(1000, 90) },
                            Components =
                            {
                                (toastGroup = new CanvasGroup { alpha = 0f, blocksRaycasts = false }),
                                new HorizontalLayoutGroup { padding = new Padding(40, 40, 18, 18), childAlignment = TextAnchor.MiddleCenter },
                                new ContentSizeFitter { horizontalFit = ContentSizeFitter.FitMode.PreferredSize, verticalFit = ContentSizeFitter.FitMode.PreferredSize },
                                UISkin.Panel(UISkin.ToastColor),
                            },
                            Children =
                            {
                                new UINode("Text")
                                {
                                    Components = { (toastText = UISkin.Label("", 36)) },
                                },
                            },
                            Then = go =>
                            {
                                // The toast's canvas is on the top layer, so its background must
                                // not take clicks meant for the controls beneath it. The group's
                                // blocksRaycasts = false serves the same end.
                                go.GetComponent<Image>()!.raycastTarget = false;
                            },
                        },
                    },
                },
            },
        }.Build();

        var manager = root.GetComponentInChildren<UIPanelManager>()!;
        // The layer transforms exist only after the build, so the manager gets them here, before
        // the panels below are built and before a caller can open a dialog.
        manager.ModelPanel = layers;
        // Registers itself as the download watch when enabled; its wait message is a dialog on the
        // Canvas layer, which the manager now knows.
        root.AddComponent<DownloadIndicator>();
        // Added after the build because it needs both the text and the group. It sits on the
        // group's own object, which starts at alpha 0.
        var toaster = toastGroup.gameObject.AddComponent(new Toaster { textField = toastText, group = toastGroup });
        _ = toaster;
        // The names must match the nodes above. The null-forgiving mark checks nothing at run
        // time, so after a rename the panel builders would be handed a missing parent.
        var hud = root.transform.Find("HUD")!;
        var cover = root.transform.Find("Cover")!;
        var playPanel = PlayPanel.Build(hud);
        var quitPanel = QuitPanel.Build(hud);
        // This one goes on the cover canvas, in the popup layer, while the other fixed panels
        // share the HUD canvas at the back.
        var askForQuitPanel = AskForQuitPanel.Build(cover);
        var editPanel = BasicEditPanel.Build(hud);
        var resEditPanel = ResBasicEditPanel.Build(hud);
        var packPanel = PackPanel.Build(hud);
        var menuPanel = MenuPanel.Build(hud);
        // The initializer runs before AddComponent, so the controller has all these references by
        // the time it joins the scene.
        var controller = root.AddComponent(new UIController
        {
            blackPanel = blackPanel,
            screenCover = screenCover,
            versionText = versionText,
            uiAtlas = new SpriteAtlas(),
            playPanel = playPanel,
            quitPanel = quitPanel,
            askForQuitPanel = askForQuitPanel,
            editPanel = editPanel,
            resEditPanel = resEditPanel,
            packPanel = packPanel,
            menuPanel = menuPanel,
        });
        return (UIController)controller;
    }

    /// <summary>
    /// A node stretched over its whole parent; its transform is passed to keep once the object
    /// exists, which is how the layers array gets filled.
    /// </summary>
    private static UINode Layer(string name, Action<Transform> keep) => new(name)
    {
        Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
        Then = go => keep(go.transform),
    };
}
