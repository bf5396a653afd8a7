/*
 * Switches between seven settings tabs for one prop. Template builds the tab buttons and one
 * module per tab, OnStart binds the buttons, SetBehaviour takes the prop and opens the first tab,
 * and GoToModel changes tabs. Each change of tab hides all marks and modules and then shows one
 * pair, passing curTarget to the module. A Model value is the shared index into the labels,
 * buttons, marks and modules, so those orders have to agree.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The behaviour settings dialog of a selected prop: one tab each for spinning, bobbing, the path,
/// the state at the start of play, the switches that flip it and the collect switch. It always
/// opens on the spin tab; the tab shown reads the prop and writes each change into it at once.
/// </summary>
public sealed class SetMovePanel : BasePanel<SetMovePanel>
{
    /// <summary>
    /// The numbers are list positions: Switch = 4 means the fifth label, button, mark and module. A
    /// new tab needs its entry at the same place in TabNames and in the modles array made by
    /// Template.
    /// </summary>
    public enum Model { Rotate = 0, UpDown = 1, Move = 2, InitState = 3, Switch = 4, Pick = 5, Full = 6 }

    /// <summary>Tab labels, in tab order.</summary>
    public static readonly string[] TabNames = { "旋转", "浮动", "移动", "初始状态", "开关", "收集", "满员" };

    public BaseModle[] modles = Array.Empty<BaseModle>();
    public Transform? tags;
    /// <summary>
    /// Filled by CollectTabs from the built tab column, in child order.
    /// </summary>
    public readonly List<Button> tagBtns = new();
    public readonly List<GameObject> chooseTagObjs = new();
    public GameObject? curTarget;
    public Button? hideBtn;
    /// <summary>
    /// The tab on show, kept so that GoToModel can ignore a tap on it.
    /// </summary>
    public Model curModle;

    // The prop's transform buttons stand where the dialog opens and draw over it; while the dialog is
    // up they make way, so none of them shows through or peeks out at its edges.
    private GameObject? hiddenTransformButtons;

    protected override void OnEnable()
    {
        var buttons = (UIController.inst?.editPanel as BasicEditPanel)?.transformPanel?.gameObject;
        // Buttons that are already off are not remembered, so OnDisable will not switch on
        // something this dialog did not hide.
        if (buttons == null || !buttons.activeSelf) return;
        buttons.SetActive(false);
        hiddenTransformButtons = buttons;
    }

    protected override void OnDisable()
    {
        // The buttons may have been destroyed while the dialog was up, hence the check; clearing
        // the field keeps a later disable from acting on them again.
        if (hiddenTransformButtons is { IsDestroyed: false } buttons) buttons.SetActive(true);
        hiddenTransformButtons = null;
    }

    protected override void OnStart()
    {
        hideBtn?.onClick.AddListener(Hide);
        CollectTabs();
        for (int i = 0; i < tagBtns.Count; i++)
        {
            // Each handler needs its own copy: the loop variable i is shared by all lambdas, so
            // every tab would otherwise ask for index 7, its value after the loop.
            var model = (Model)i;
            tagBtns[i].onClick.AddListener(() => GoToModel(model));
        }
    }

    private void CollectTabs()
    {
        // Both OnStart and FillMarks call this, in either order; the count check keeps the second
        // call from adding every button twice.
        if (tagBtns.Count > 0 || tags == null) return;
        for (int i = 0; i < tags.childCount; i++)
            if (tags.GetChild(i).GetComponent<Button>() is { } b) tagBtns.Add(b);
    }

    private void FillMarks()
    {
        // Marks are looked up once, on the first HideModel. Calling CollectTabs here lets
        // SetBehaviour work before OnStart has run.
        if (chooseTagObjs.Count > 0) return;
        CollectTabs();
        // The mark is taken as child 1, so a tab must have exactly one child ahead of the "Choose"
        // node that Template appends. A tab with fewer than two children adds nothing, which would
        // shift the marks of the tabs after it.
        foreach (var b in tagBtns)
            if (b.transform.childCount > 1) chooseTagObjs.Add(b.transform.GetChild(1).gameObject);
    }

    /// <summary>
    /// Shows the spin tab directly and not through GoToModel, whose same-tab check would return
    /// early when the spin tab is already current and leave the module on the previous prop.
    /// </summary>
    public void SetBehaviour(GameObject? target)
    {
        curTarget = target;
        curModle = Model.Rotate;
        HideModel();
        ShowTab(Model.Rotate);
    }

    public void GoToModel(Model model)
    {
        if (model == curModle) return;
        // Hiding comes first because HideModel clears every mark and module, including the one
        // about to be shown.
        HideModel();
        ShowTab(model);
        curModle = model;
    }

    public void HideModel()
    {
        // The marks must be collected before the loop below, or the first call would have none to
        // switch off.
        FillMarks();
        foreach (var mark in chooseTagObjs) mark.SetActive(false);
        foreach (var m in modles) m.HideModle();
    }

    private void ShowTab(Model model)
    {
        int i = (int)model;
        // The two lists are checked separately, so a missing mark does not keep the module from
        // showing.
        if (i < chooseTagObjs.Count) chooseTagObjs[i].SetActive(true);
        if (i < modles.Length) modles[i].ShowModle(curTarget);
    }

    /// <summary>The shown tab's module.</summary>
    public BaseModle? Shown => (int)curModle < modles.Length ? modles[(int)curModle] : null;

    // ---- template ----

    private static readonly Vector2 ChoiceSize = new(120, 76);
    // Seven tabs fit the dialog's height.
    private const float TabHeight = 52f;

    /// <summary>
    /// Works in two stages: first a tree of UINode descriptions with the components already
    /// created, then Build, after which the references that need real objects are filled in.
    /// </summary>
    internal static GameObject Template()
    {
        var dialog = new SetMovePanel();
        // Opaque: the edit panels it opens over must not show through its tabs.
        var root = new UINode("SetMovePanel") { Rect = { sizeDelta = new Vector2(1120, 540) }, Components = { UISkin.Panel(UISkin.PanelColor.WithAlpha(1f)), dialog } };
        root.Children.Add(new UINode("Title")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -14), sizeDelta = new(-300, 60) },
            Components = { UISkin.Label("运动设置", 36) },
        });
        var close = UIParts.Button("HideBtn", "关闭", new Vector2(140, 64), out var hide, new Color(0.4f, 0.4f, 0.45f));
        close.Rect.anchorMin = close.Rect.anchorMax = close.Rect.pivot = new Vector2(1, 1);
        close.Rect.anchoredPosition = new Vector2(-16, -14);
        root.Children.Add(close);

        var tabs = new UINode("Tags")
        {
            Rect = { anchorMin = new(0, 0), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(20, -90), sizeDelta = new(190, -110) },
            Components = { new VerticalLayoutGroup { spacing = 8, childControlWidth = false, childControlHeight = false } },
        };
        // Seven tabs of 52 with six gaps of 8 take 7 * 52 + 6 * 8 = 412, and the column has 540 -
        // 110 = 430. An eighth would need 472 and run over.
        foreach (var name in TabNames)
        {
            // The button is discarded here, since CollectTabs finds it again among the children of
            // "Tags".
            var tab = UIParts.Button("Tag", name, new Vector2(190, TabHeight), out _, SettingsUI.ChoiceColor);
            tab.Components.Add(new LayoutElement { preferredWidth = 190, preferredHeight = TabHeight });
            tab.Children.Add(new UINode("Choose")
            {
                Active = false,
                Rect = { anchorMin = new(0, 0), anchorMax = new(1, 0), pivot = new(0.5f, 0), offsetMin = new(16, 4), offsetMax = new(-16, 12) },
                Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = SettingsUI.MarkColor, raycastTarget = false } },
            });
            tabs.Children.Add(tab);
        }
        root.Children.Add(tabs);

        var rotate = new RotatePanel();
        var upDown = new UpDownModle();
        var move = new MoveModle();
        var initState = new DefaultSetPanel();
        var sw = new SwitchPanel { btnPrefab = new PrefabTemplate("SwitchItem", SwitchItem) };
        var collect = new CollectModle();
        var full = new FullCtrPanel();
        // The choices are listed X, Y, Z so that axisImages gets the order HighlightAxis counts
        // on; reordering them would light the wrong mark.
        root.Children.Add(Module("RotatePanel", rotate,
            SettingsUI.Caption("速度", -20),
            SpeedRow(-20, out rotate.stopBtn, out rotate.fastBtn, out rotate.normalBtn, out rotate.slowBtn, rotate.speedImages),
            SettingsUI.Caption("旋转轴", -130),
            SettingsUI.Row("AxisRow", -130,
                SettingsUI.Choice("X", "X", ChoiceSize, out rotate.xBtn, rotate.axisImages.Add),
                SettingsUI.Choice("Y", "Y", ChoiceSize, out rotate.yBtn, rotate.axisImages.Add),
                SettingsUI.Choice("Z", "Z", ChoiceSize, out rotate.zBtn, rotate.axisImages.Add))));
        root.Children.Add(Module("UpDownModle", upDown,
            SettingsUI.Caption("速度", -20),
            SpeedRow(-20, out upDown.stopBtn, out upDown.fastBtn, out upDown.normalBtn, out upDown.slowBtn, upDown.images)));

        var turn = UIParts.Toggle("TurnToggle", "返回时转向", out move.turnToggle);
        turn.Rect.anchorMin = turn.Rect.anchorMax = turn.Rect.pivot = new Vector2(0, 1);
        turn.Rect.anchoredPosition = new Vector2(180, -250);
        root.Children.Add(Module("MoveModle", move,
            SettingsUI.Caption("速度", -20),
            SpeedRow(-20, out move.stopBtn, out move.fastBtn, out move.normalBtn, out move.slowBtn, move.images),
            SettingsUI.Caption("节点", -130),
            SettingsUI.Row("NodeRow", -130,
                NodeButton("SubNodeBtn", "－", out move.subNodeBtn),
                new UINode("Count")
                {
                    Rect = { sizeDelta = new(120, 76) },
                    Components = { (move.countText = UISkin.Label("0", 36)), new LayoutElement { preferredWidth = 120, preferredHeight = 76 } },
                },
                NodeButton("AddNodeBtn", "＋", out move.addNodeBtn)),
            turn));

        // With allowSwitchOff false, a tap cannot turn off the toggle that is on, so shown and
        // hidden act as a two-way choice.
        var group = new ToggleGroup { allowSwitchOff = false };
        var shown = UIParts.Toggle("ActiveToggle", "显示", out initState.activeToggle);
        var hidden = UIParts.Toggle("InActiveToggle", "隐藏", out initState.inActiveToggle);
        shown.Rect.sizeDelta = hidden.Rect.sizeDelta = new Vector2(200, 64);
        shown.Components.Add(new LayoutElement { preferredWidth = 200, preferredHeight = 64 });
        hidden.Components.Add(new LayoutElement { preferredWidth = 200, preferredHeight = 64 });
        var toggleRow = SettingsUI.Row("ToggleView", -20, shown, hidden);
        // The group sits on the row itself, so group.gameObject further down is the built row.
        toggleRow.Components.Add(group);
        toggleRow.Rect.anchoredPosition = new Vector2(200, -20);
        root.Children.Add(Module("DefaultSetPanel", initState,
            SettingsUI.Caption("开始时", -20),
            toggleRow,
            Hint("开关和收集道具会在游玩时切换它的显示", -130)));

        // Not added to the tree with the rest: it goes into the scroll content, which is known
        // only once the callback below has set svContent.
        var clear = SettingsUI.Choice("ClearBtn", "无", new Vector2(96, 84), out sw.clearBtn);
        root.Children.Add(Module("SwitchPanel", sw,
            SettingsUI.Caption("开关", -20),
            SettingsUI.Scroll("SwitchScrollView",
                new RectTransform { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0, 1), anchoredPosition = new(180, -20), sizeDelta = new(-200, 96) },
                horizontal: true, spacing: 12, content => sw.svContent = content),
            Hint("选中编号绑定开关，可绑定多个", -140)));
        var collectToggle = UIParts.Toggle("CollectToggle", "集齐收集道具时切换显示", out collect.collectToggle);
        collectToggle.Rect.anchorMin = collectToggle.Rect.anchorMax = collectToggle.Rect.pivot = new Vector2(0, 1);
        collectToggle.Rect.anchoredPosition = new Vector2(24, -30);
        collectToggle.Rect.sizeDelta = new Vector2(600, 64);
        root.Children.Add(Module("CollectModle", collect, collectToggle));
        var fullToggle = UIParts.Toggle("FullToggle", "房间满员时切换显示", out full.fullToggle);
        fullToggle.Rect.anchorMin = fullToggle.Rect.anchorMax = fullToggle.Rect.pivot = new Vector2(0, 1);
        fullToggle.Rect.anchoredPosition = new Vector2(24, -30);
        fullToggle.Rect.sizeDelta = new Vector2(600, 64);
        root.Children.Add(Module("FullCtrPanel", full, fullToggle));

        // Everything after this depends on it: finding "Tags", reading the group's object and
        // parenting the clear button all need built objects.
        var go = root.Build();
        dialog.hideBtn = hide;
        dialog.tags = go.transform.Find("Tags");
        // Same order as Model, because ShowTab uses the enum value as the index.
        dialog.modles = new BaseModle[] { rotate, upDown, move, initState, sw, collect, full };
        initState.ToggleView = group.gameObject;
        initState.activeToggle!.group = group;
        initState.inActiveToggle!.group = group;
        // The clear button leads the list and stays when the list is rebuilt.
        var clearGo = clear.Build(sw.svContent);
        clearGo.transform.SetAsFirstSibling();
        // All modules start off, and none shows until SetBehaviour picks the first tab.
        foreach (var m in dialog.modles) m.gameObject.SetActive(false);
        return go;
    }

    /// <summary>
    /// Wraps a tab's controls in the area right of the tab column. The left offset of 240 clears
    /// the tabs, which end at 20 + 190 = 210; in the 1120 by 540 dialog this leaves 860 by 430.
    /// </summary>
    private static UINode Module(string name, BaseModle module, params UINode[] children)
    {
        var node = new UINode(name)
        {
            Rect = { anchorMin = new(0, 0), anchorMax = new(1, 1), offsetMin = new(240, 20), offsetMax = new(-20, -90) },
            Components = { UISkin.Panel(new Color(1f, 1f, 1f, 0.05f)), module },
        };
        node.Children.AddRange(children);
        return node;
    }

    /// <summary>
    /// The choices must stay in the order stop, fast, normal, slow: SpeedImage returns 0 to 3 in
    /// that order as the index into images.
    /// </summary>
    private static UINode SpeedRow(float y, out Button? stop, out Button? fast, out Button? normal, out Button? slow, List<GameObject?> images)
    {
        var row = SettingsUI.Row("SpeedRow", y,
            SettingsUI.Choice("Stop", "停止", ChoiceSize, out var a, images.Add),
            SettingsUI.Choice("Fast", "快", ChoiceSize, out var b, images.Add),
            SettingsUI.Choice("Normal", "中", ChoiceSize, out var c, images.Add),
            SettingsUI.Choice("Slow", "慢", ChoiceSize, out var d, images.Add));
        (stop, fast, normal, slow) = (a, b, c, d);
        return row;
    }

    // The first child is the button's lit face: it goes when the button has nothing to do. The sign
    // stays over the bare box, dimmed, so the button still says what it would do.
    private static UINode NodeButton(string name, string sign, out Button? button)
    {
        var b = new Button();
        button = b;
        return new UINode(name)
        {
            Rect = { sizeDelta = ChoiceSize },
            Components = { UISkin.Panel(SettingsUI.ChoiceColor), b, new LayoutElement { preferredWidth = ChoiceSize.X, preferredHeight = ChoiceSize.Y } },
            Children =
            {
                new UINode("Image")
                {
                    // Inset by 6 on each side, so the face is 108 by 64 within the 120 by 76 box,
                    // and a rim of the box stays visible around it.
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(-12, -12) },
                    Components = { UISkin.Panel(UISkin.ButtonColor) },
                },
                new UINode("Text") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Label(sign, 40) } },
            },
        };
    }

    /// <summary>
    /// A line of help text y units from the module's top (negative is down), with a margin of 24 at
    /// both sides, hence the width of -48.
    /// </summary>
    private static UINode Hint(string text, float y) => new("Hint")
    {
        Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0, 1), anchoredPosition = new(24, y), sizeDelta = new(-48, 60) },
        Components = { UISkin.Label(text, 26, TextAnchor.MiddleLeft) },
    };

    /// <summary>One switch number of the switch tab, with its "ContentText" and "SelectImage".</summary>
    private static GameObject SwitchItem() => SettingsUI.Choice("SwitchItem", "", new Vector2(96, 84), out _).Build();
}
