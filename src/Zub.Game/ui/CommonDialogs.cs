/*
 * Builds the object trees of the shared dialogs in code. Register ties each dialog type to a
 * template method, which creates the dialog component, describes its nodes with UINode, calls
 * Build and then stores the parts the dialog needs in its public fields. Locals catch those parts
 * on the way, through inline assignments, out parameters or a Then callback. Full-screen dialogs
 * start from FullScreen, which adds a shaded backdrop.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The templates of the common dialogs, registered with the built-in dialog templates.</summary>
internal static class CommonDialogs
{
    /// <summary>
    /// Passes the methods themselves, so no dialog is built at this point.
    /// </summary>
    internal static void Register()
    {
        DialogTemplates.Register<AlarmTips>(AlarmTipsTemplate);
        DialogTemplates.Register<LoadingFullPanel>(LoadingTemplate);
        DialogTemplates.Register<ForceExitPanel>(ForceExitTemplate);
        DialogTemplates.Register<NetTipsPanel>(NetTipsTemplate);
        DialogTemplates.Register<FlyPermisionPanel>(FlyTemplate);
        DialogTemplates.Register<PermissionPanel>(PermissionTemplate);
        DialogTemplates.Register<HideButtonPanel>(HideButtonTemplate);
        DialogTemplates.Register<SetButtomPanel>(SetButtomTemplate);
    }

    /// <summary>
    /// Returns the node before it is built, so the caller can still add children. Anchors from 0 to
    /// 1 with a zero sizeDelta stretch it over its parent, and the alpha of shade sets how dark the
    /// backdrop is.
    /// </summary>
    private static UINode FullScreen(string name, Component dialog, Color shade) => new(name)
    {
        Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
        Components = { new Image { color = shade }, dialog },
    };

    /// <summary>
    /// Places the notice at the top centre, 60 units below the edge. AlarmTips.Template describes
    /// the same layout separately, so a change to one doesn't reach the other.
    /// </summary>
    private static GameObject AlarmTipsTemplate()
    {
        var dialog = new AlarmTips();
        Text text = null!;
        var root = new UINode("AlarmTips")
        {
            Rect = { anchorMin = new(0.5f, 1), anchorMax = new(0.5f, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -60), sizeDelta = new(1000, 110) },
            Components = { dialog },
            Children =
            {
                new UINode("TipsBg")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                    Components = { UISkin.Panel(UISkin.ToastColor) },
                    Children =
                    {
                        new UINode("tipsText")
                        {
                            // On stretched anchors a negative sizeDelta is a margin: inside 1000
                            // by 110 the text gets 952 by 94, that is 24 units free at each side
                            // and 8 above and below.
                            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(-48, -16) },
                            Components = { (text = new Text { fontSize = 34, alignment = TextAnchor.MiddleCenter, bestFit = true, minSize = 20, maxSize = 34 }) },
                        },
                    },
                },
            },
        }.Build();
        // Found by name, so this string must match the node's name above, or the lookup gives null
        // and the template throws.
        dialog.TipsBg = root.transform.Find("TipsBg")!.gameObject;
        dialog.tipsText = text;
        return root;
    }

    /// <summary>
    /// The message starts empty, and contentText is the handle through which it is filled in. The
    /// backdrop is slightly darker than in the other full-screen dialogs, with alpha 0.6 against
    /// 0.5.
    /// </summary>
    private static GameObject LoadingTemplate()
    {
        var dialog = new LoadingFullPanel();
        var node = FullScreen("LoadingFullPanel", dialog, new Color(0, 0, 0, 0.6f));
        Text text = null!;
        node.Children.Add(new UINode("contentText")
        {
            Rect = { sizeDelta = new(1200, 120) },
            Components = { (text = UISkin.Label("", 40)) },
        });
        // Children have to be in place before this call, which turns the description into game
        // objects.
        var root = node.Build();
        dialog.contentText = text;
        return root;
    }

    private static GameObject ForceExitTemplate()
    {
        var dialog = new ForceExitPanel();
        var node = FullScreen("ForceExitPanel", dialog, new Color(0, 0, 0, 0.5f));
        Text text = null!;
        var box = UIParts.Dialog("Box", new Vector2(820, 420));
        // The text takes the upper 65% of the box. For 820 by 420 that is 273 units high, less 30
        // at the top, so 243, and 740 wide after the side margins of 40.
        box.Children.Add(new UINode("contentText")
        {
            Rect = { anchorMin = new(0, 0.35f), anchorMax = new(1, 1), offsetMin = new(40, 0), offsetMax = new(-40, -30) },
            Components = { (text = new Text { fontSize = 36, alignment = TextAnchor.MiddleCenter }) },
        });
        var btn = UIParts.Button("leftBtn", "确定", new Vector2(320, 96), out var leftBtn);
        // Anchored to the middle of the box's lower edge and raised by 90, which lies in the lower
        // 147 units the text leaves free.
        btn.Rect.anchorMin = btn.Rect.anchorMax = new Vector2(0.5f, 0);
        btn.Rect.anchoredPosition = new Vector2(0, 90);
        box.Children.Add(btn);
        node.Children.Add(box);
        var root = node.Build();
        dialog.contentText = text;
        dialog.leftBtn = leftBtn;
        return root;
    }

    /// <summary>
    /// A small panel in the middle of the parent, with no full-screen backdrop, unlike the loading
    /// dialog.
    /// </summary>
    private static GameObject NetTipsTemplate()
    {
        var dialog = new NetTipsPanel();
        // Assigned by the Then callback of the wifiImg node, so it may be read only after Build;
        // until then it is null despite its type.
        GameObject wifi = null!;
        var root = new UINode("NetTipsPanel")
        {
            Rect = { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = new(520, 220) },
            Components = { UISkin.Panel(UISkin.ToastColor), dialog },
            Children =
            {
                new UINode("wifiImg")
                {
                    Rect = { anchoredPosition = new(0, 30), sizeDelta = new(80, 80) },
                    Components = { UISkin.Panel(new Color(0.4f, 0.8f, 1f)) },
                    Then = g => wifi = g,
                },
                new UINode("Text")
                {
                    Rect = { anchorMin = new(0, 0), anchorMax = new(1, 0), pivot = new(0.5f, 0), anchoredPosition = new(0, 20), sizeDelta = new(0, 60) },
                    Components = { UISkin.Label("网络连接中...", 32) },
                },
            },
        }.Build();
        dialog.wifiImg = wifi;
        return root;
    }

    private static GameObject FlyTemplate()
    {
        var dialog = new FlyPermisionPanel();
        var toggle = UIParts.Toggle("ToggleFlyPermision", "允许飞行", out var t);
        // Anchor and pivot both sit at the left middle, so the position of 24 is the exact gap
        // between the panel's left edge and the toggle's.
        toggle.Rect.anchorMin = toggle.Rect.anchorMax = new Vector2(0, 0.5f);
        toggle.Rect.pivot = new Vector2(0, 0.5f);
        toggle.Rect.anchoredPosition = new Vector2(24, 0);
        // Shares the left margin of 40 with BGMusicPlayerPanel and sits lower: that panel covers
        // 40 to 128 units from the top and this one starts at 180, so under the same parent they
        // don't overlap.
        var root = new UINode("FlyPermisionPanel")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(40, -180), sizeDelta = new(400, 96) },
            Components = { UISkin.Panel(UISkin.PanelColor), dialog },
            Children = { toggle },
        }.Build();
        dialog.ToggleFlyPermision = t;
        return root;
    }

    private static GameObject PermissionTemplate()
    {
        var dialog = new PermissionPanel();
        var node = FullScreen("PermissionPanel", dialog, new Color(0, 0, 0, 0.5f));
        var box = UIParts.Dialog("Box", new Vector2(820, 420));
        // Leaves the lower 40% of the box, 168 of 420 units, to the two buttons.
        box.Children.Add(new UINode("Text")
        {
            Rect = { anchorMin = new(0, 0.4f), anchorMax = new(1, 1), offsetMin = new(40, 0), offsetMax = new(-40, -30) },
            Components = { UISkin.Label("语音聊天需要麦克风权限，请在系统设置中开启", 34) },
        });
        var go = UIParts.Button("button", "去设置", new Vector2(300, 96), out var settings);
        go.Rect.anchorMin = go.Rect.anchorMax = new Vector2(0.5f, 0);
        // The buttons stand at 170 and -170, so they are 340 apart; at 300 wide each, that leaves
        // a gap of 40 between them.
        go.Rect.anchoredPosition = new Vector2(170, 90);
        var quit = UIParts.Button("quitButton", "关闭", new Vector2(300, 96), out var close, new Color(0.4f, 0.42f, 0.48f));
        quit.Rect.anchorMin = quit.Rect.anchorMax = new Vector2(0.5f, 0);
        quit.Rect.anchoredPosition = new Vector2(-170, 90);
        box.Children.Add(go);
        box.Children.Add(quit);
        node.Children.Add(box);
        var root = node.Build();
        // The field called button takes the one that leads to the settings and quitButton the one
        // that closes; swapping them would exchange what the two labels do.
        dialog.button = settings;
        dialog.quitButton = close;
        return root;
    }

    private static GameObject HideButtonTemplate()
    {
        var dialog = new HideButtonPanel();
        var btn = UIParts.Button("btn", "隐藏", new Vector2(200, 90), out var b);
        btn.Rect.anchorMin = btn.Rect.anchorMax = new Vector2(0.5f, 0.5f);
        // Sits 120 below the middle of the right edge. At 100 high it covers 70 to 170 below,
        // while SetButtomPanel reaches 50 below, so under the same parent 20 units stay free
        // between them.
        var root = new UINode("HideButtonPanel")
        {
            Rect = { anchorMin = new(1, 0.5f), anchorMax = new(1, 0.5f), pivot = new(1, 0.5f), anchoredPosition = new(-40, -120), sizeDelta = new(220, 100) },
            Components = { dialog },
            Children = { btn },
        }.Build();
        dialog.btn = b;
        return root;
    }

    private static GameObject SetButtomTemplate()
    {
        var dialog = new SetButtomPanel();
        // Sets no anchors of its own, unlike the hide button, so the placement is the one
        // UIParts.Button gives.
        var btn = UIParts.Button("openViewBtn", "运动设置", new Vector2(220, 90), out var b);
        // The right-hand pivot makes the -40 a fixed margin from the screen side, whatever width
        // is set here.
        var root = new UINode("SetButtomPanel")
        {
            Rect = { anchorMin = new(1, 0.5f), anchorMax = new(1, 0.5f), pivot = new(1, 0.5f), anchoredPosition = new(-40, 0), sizeDelta = new(240, 100) },
            Components = { dialog },
            Children = { btn },
        }.Build();
        dialog.openViewBtn = b;
        return root;
    }
}
