using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The editors' fixed menu: a button that opens a small sub panel, the save buttons, save and quit,
/// quit and the cover screenshot. The buttons call the load and save workflow for the map type being
/// edited; a spinner stands in for the button whose save runs, and the editor's panels, gizmos and
/// trap boxes go away while the cover is set up.
/// </summary>
public sealed class MenuPanel : Panel, ISaveMenuSeam, IMenuShotState
{
    public const string CoverTitle = "设置封面";

    public LoadSaveController? saveController;
    public Button? selfButton;
    public Button? continueButton;
    public Button? quitButton;
    public Button? saveButton;
    public Button? subPanelSaveButton;
    public Button? saveQuitButton;
    public Button? screenShotButton;
    public bool isScreenShoting { get; private set; }
    public GameObject? subPanel;
    public Button? savingBtn;
    public LoadingSpinner? loader;
    private bool isShown;
    public int mapType;
    private GameObject? body;

    /// <summary>Whether the menu shows; the panel's own object stays on.</summary>
    public override bool IsActive
    {
        get => body != null ? body.activeInHierarchy : gameObject.activeInHierarchy;
        set
        {
            if (body != null) body.SetActive(value);
            else gameObject.SetActive(value);
        }
    }

    public bool IsShown => isShown;
    public UIController? uIController => UIController.inst;

    private LoadSaveController? Saves => saveController ??= LoadSaveController.Instance;

    /// <summary>Builds the menu (hidden) in the top-right corner of the HUD canvas.</summary>
    public static MenuPanel Build(Transform parent)
    {
        var panel = new MenuPanel();
        var size = new Vector2(180, 80);
        // The root stays on so the menu hears of mode changes; its body is what shows and hides.
        var root = new UINode("MenuPanel")
        {
            Rect = { anchorMin = new(1, 1), anchorMax = new(1, 1), pivot = new(1, 1), anchoredPosition = new(-24, -16), sizeDelta = new(380, 80) },
            Components = { panel },
            Children =
            {
                new UINode("Body")
                {
                Active = false,
                Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                Then = g => panel.body = g,
                Children =
                {
                Place(UIParts.Button("MenuButton", "菜单", size, out panel.selfButton), new(0, 0)),
                Place(UIParts.Button("SaveButton", "保存", size, out panel.saveButton), new(-200, 0)),
                new UINode("SubPanel")
                {
                    Active = false,
                    Rect = { anchorMin = new(1, 0), anchorMax = new(1, 0), pivot = new(1, 1), anchoredPosition = new(0, -16), sizeDelta = new(220, 5 * 88 + 16) },
                    Components = { UISkin.Panel(UISkin.PanelColor) },
                    Children =
                    {
                        Place(UIParts.Button("ContinueButton", "继续", size, out panel.continueButton), new(-20, -16)),
                        Place(UIParts.Button("SubSaveButton", "保存", size, out panel.subPanelSaveButton), new(-20, -104)),
                        Place(UIParts.Button("SaveQuitButton", "保存并退出", size, out panel.saveQuitButton), new(-20, -192)),
                        Place(UIParts.Button("ScreenShotButton", "封面", size, out panel.screenShotButton), new(-20, -280)),
                        Place(UIParts.Button("QuitButton", "退出", size, out panel.quitButton, new Color(0.85f, 0.3f, 0.3f)), new(-20, -368)),
                    },
                    Then = g => panel.subPanel = g,
                },
                new UINode("Loader")
                {
                    Active = false,
                    Rect = { sizeDelta = new(56, 56) },
                    Components = { UISkin.Panel(UISkin.ButtonColor), (panel.loader = new LoadingSpinner()) },
                },
                },
                },
            },
        }.Build(parent);
        _ = root;
        return panel;
    }

    private static UINode Place(UINode n, Vector2 at)
    {
        n.Rect.anchorMin = n.Rect.anchorMax = n.Rect.pivot = new(1, 1);
        n.Rect.anchoredPosition = at;
        return n;
    }

    protected override void OnCreate()
    {
        Seams.Register<ISaveMenuSeam>(this);
        Seams.Register<IMenuShotState>(this);
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
    }

    protected override void OnStart()
    {
        selfButton?.onClick.AddListener(Swtich);
        continueButton?.onClick.AddListener(HideSubPanel);
    }

    protected override void OnDestroy()
    {
        Seams.Unregister<ISaveMenuSeam>(this);
        Seams.Unregister<IMenuShotState>(this);
        MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
    }

    // The menu belongs to the two editors: it shows with them, saving the type each edits.
    private void OnChangeMode(GameController.GameMode mode)
    {
        bool edit = mode is GameController.GameMode.Edit or GameController.GameMode.ResEdit;
        if (edit) BindButtonEvent(mode == GameController.GameMode.Edit ? 1 : 2);
        else Show(false);
        // Pack mode keeps the editor's game mode but hides the menu.
        IsActive = edit && GameController.inst?.specialMode != GameController.SpecialMode.Pack;
    }

    public void BindButtonEvent(int mType)
    {
        mapType = mType;
        foreach (var b in new[] { saveButton, subPanelSaveButton, saveQuitButton, quitButton, screenShotButton }) b?.onClick.RemoveAllListeners();
        subPanelSaveButton?.onClick.AddListener(() =>
        {
            savingBtn = subPanelSaveButton;
            Saves?.SaveOnly(mapType);
        });
        saveButton?.onClick.AddListener(() =>
        {
            savingBtn = saveButton;
            Saves?.SaveOnly(mapType);
        });
        saveQuitButton?.onClick.AddListener(() => Saves?.SaveAndQuit(mapType));
        quitButton?.onClick.AddListener(() => Saves?.AskForQuit(true));
        screenShotButton?.onClick.AddListener(() => ScreenShotSelect(false));
    }

    public void Swtich() => Show(!isShown);

    public void Show(bool isShow)
    {
        isShown = isShow;
        subPanel?.SetActive(isShow);
    }

    public void HideSubPanel() => Show(false);

    private Button? LoadingButton(int id) => id != 0 ? saveQuitButton : savingBtn;

    public void StartLoading(int id)
    {
        var b = LoadingButton(id);
        if (b == null || loader == null) return;
        b.gameObject.SetActive(false);
        var rt = loader.GetComponent<RectTransform>()!;
        var brt = b.GetComponent<RectTransform>()!;
        loader.transform.SetParent(b.transform.parent, false);
        rt.anchorMin = brt.anchorMin;
        rt.anchorMax = brt.anchorMax;
        rt.pivot = brt.pivot;
        rt.anchoredPosition = brt.anchoredPosition;
        loader.gameObject.SetActive(true);
        loader.speed = 1;
    }

    public void EndLoading(int id)
    {
        LoadingButton(id)?.gameObject.SetActive(true);
        if (loader == null) return;
        loader.gameObject.SetActive(false);
        loader.speed = 0;
    }

    void ISaveMenuSeam.ShowSaveLoading(int saveId, bool show)
    {
        if (show) StartLoading(saveId);
        else EndLoading(saveId);
    }

    void ISaveMenuSeam.EndMenuScreenShot() => ScreenShotEnd();

    /// <summary>Sets the editor up for a cover: no selection, panels, gizmos, trap boxes or excluded props.</summary>
    public void ScreenShotSelect(bool isUpLoadRes)
    {
        if (isScreenShoting) return;
        isScreenShoting = true;
        var gc = GameController.inst;
        gc?.EditMode?.Check();
        var ui = uIController;
        if (ui?.editPanel != null) ui.editPanel.IsActive = false;
        if (ui?.resEditPanel != null) ui.resEditPanel.IsActive = false;
        IsActive = false;
        var shotPanel = Seams.Get<IShotPanel>();
        shotPanel?.Open(isUpLoadRes);
        var cam = Camera.main;
        if (cam != null) cam.cullingMask = ScreenShotUtils.RemoveLayer(cam.cullingMask, ShotLayers.Get(ShotLayers.ShotExclude));
        ShowTraps(false);
        gc?.gizmoRoot?.SetActive(false);
        ShowCleanUp(false);
        // Without a screenshot panel to choose the frame, the cover is the whole screen.
        if (shotPanel == null && !isUpLoadRes) Saves?.GetScreenShot();
    }

    public void ScreenShotEnd()
    {
        if (!isScreenShoting) return;
        isScreenShoting = false;
        var gc = GameController.inst;
        var ui = uIController;
        if (gc?.gameMode == GameController.GameMode.ResEdit && ui?.resEditPanel != null) ui.resEditPanel.IsActive = true;
        else if (gc?.gameMode == GameController.GameMode.Edit && ui?.editPanel != null) ui.editPanel.IsActive = true;
        ShowCleanUp(true);
        IsActive = true;
        Seams.Get<IShotPanel>()?.Close();
        var cam = Camera.main;
        if (cam != null) cam.cullingMask = ScreenShotUtils.AddLayer(cam.cullingMask, ShotLayers.Get(ShotLayers.ShotExclude));
        ShowTraps(true);
        gc?.gizmoRoot?.SetActive(true);
    }

    // The clean-up toggle sits over the frame's corner where the back button is: it goes while framing.
    private static void ShowCleanUp(bool on)
    {
        if (!on) CleanPanel.Hide();
        else if (UIPanelManager.Instance != null) CleanPanel.Show(PanelModel.Canvas);
    }

    private static void ShowTraps(bool on)
    {
        foreach (var trap in Seams.Peek<IShotScene>()?.TrapBoxes ?? Array.Empty<GameObject>()) trap.SetActive(on);
    }

    /// <summary>Hides the three save buttons.</summary>
    public void DisableSave()
    {
        saveButton?.gameObject.SetActive(false);
        subPanelSaveButton?.gameObject.SetActive(false);
        saveQuitButton?.gameObject.SetActive(false);
    }

    public void ShowGizmoRoot(bool on) => GameController.inst?.gizmoRoot?.SetActive(on);
}
