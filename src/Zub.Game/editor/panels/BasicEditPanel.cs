/*
 * Builds the map editor's interface and decides which parts of it show. Build creates the node
 * tree inactive, Init registers the panel for other code and listens for mode changes, and the
 * first switch to map edit runs Fill, which sets up the pickers and buttons. After that, the mode
 * and the clean toggle decide whether the panel is visible, while the Show overloads reset to the
 * create view and open panels by prefab type and item id. Child panels held in fields may be null
 * and are then skipped; the dialogs are reached through their static Show, Hide and Instance.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map editor's main UI. It starts in the create view (item picker, pack button) and, for a
/// selection, shows the property panels that fit the item: colour and material pickers for
/// primitives, one panel per special item, the transform buttons the prop's kind allows and the
/// side buttons. Every <see cref="Show(GameObject)"/> starts from the create view, so panels of the
/// previous selection never remain.
/// </summary>
public sealed class BasicEditPanel : Panel, IEditPanels, IMoveSettings
{
    public const int SpecialStart = GameConsts.specialStartIndex;
    public const int MoveNodeId = 1017;
    public const int MannequinId = 1025;

    public static readonly IReadOnlyDictionary<int, (string title, string desc)> Tips = new Dictionary<int, (string, string)>
    {
        [1001] = ("出生点：用户进入地图时的出生位置", "每个地图可设置8个出生点，用户会依据进入地图的顺序出生在对应的出生点"),
        [1018] = ("开关按钮：控制物体的出现/消失", "添加开关按钮后，再选中想要被控制的物体，在设置菜单里就可绑定对应的控制开关"),
        [1019] = ("对话按钮：播放对话文本语音", "可设置对话的文本和语音音色，按下对话按钮后会播放对话语音"),
        [1020] = ("磁力板：人物可固定在磁力板上", "把磁力板和其他物体组合并设置移动轨迹，可达到人物搭乘移动的效果哦"),
        [1021] = ("陷阱盒：触碰到陷阱盒会返回重生点", "调整好陷阱盒的大小，放在你设计的陷阱上吧"),
        [1023] = ("收集道具：用户游玩时可进行收集", "添加收集道具后，再选中想要被控制的物体，在属性菜单中就可绑定对应的控制关系"),
    };

    public PrimitivePanel? primitivePanel;
    public ColorPanel? colorPanel;
    public MaterialPanel? materialPanel;
    public GameObject? colorMatPanel;
    public TransformButtonPanel? transformPanel;
    public Button? resStoreButton;
    public Button? editHideResetBtn;
    /// <summary>Test play of the map as it stands.</summary>
    public Button? playButton;
    /// <summary>The material store panel.</summary>
    public OnlinePrefabPanel? onlinePanel;
    public DirLightPanel? lightPanel;
    public SpotLightPanel? spotLightPanel;
    public PointLightPanel? pointLightPanel;
    public SkyboxPanel? skyboxPanel;
    public TextInputPanel? textInputPanel;
    public GroundMaterialPanel? groundMatPanel;
    public TilingPanel? tilePanel;
    /// <summary>The framing panel of covers and of the material store's shot, beside this panel; resource edit uses it too.</summary>
    public ScreenShotPanel? screenShotPanel;

    /// <summary>
    /// The static constructor runs before the first instance or static member of this class is
    /// used, so the dialog templates are registered before any code here shows one.
    /// </summary>
    static BasicEditPanel()
    {
        DialogTemplates.Register<PropTipsPanel>(PropTipsPanel.Template);
        DialogTemplates.Register<UGCPanel>(UGCPanel.Template);
        DialogTemplates.Register<CleanPanel>(CleanPanel.Template);
        DialogTemplates.Register<SetMovePanel>(SetMovePanel.Template);
        DialogTemplates.Register<MusicBoardPanel>(MusicBoardPanel.Template);
        DialogTemplates.Register<PortalPrimitivePanel>(PortalPrimitivePanel.Template);
        DialogTemplates.Register<PortalPointPanel>(PortalPointPanel.Template);
        DialogTemplates.Register<TTSPanel>(TTSPanel.Template);
    }

    /// <summary>
    /// Looked up at each use and not stored, so a button handler wired once in Fill reaches the
    /// controller that is current at the click.
    /// </summary>
    private static EditModeController? Edit => EditPanelHost.Edit;
    /// <summary>
    /// Without a controller the mode counts as Edit, so the transform buttons still get a usable
    /// value.
    /// </summary>
    private static GameController.GameMode Mode => GameController.inst?.gameMode ?? GameController.GameMode.Edit;

    public override void Init(GameObject parent) => Init();

    /// <summary>
    /// Set before Fill does its work and not cleared here. A second pass would add the button
    /// listeners again, and one click would then run its handler twice.
    /// </summary>
    private bool filled;

    public void Init()
    {
        Seams.Register<IEditPanels>(this);
        Seams.Register<IMoveSettings>(this);
        // The listener only hears later changes, so a mode that has already started is applied by
        // hand just below.
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
        // The controller says Edit before any mode has started (a guest's map still loading, or one that
        // failed): the panel waits for a mode that is really the editor.
        if (GameController.inst is { CurrentMode: not null } gc) OnChangeMode(gc.gameMode);
        // The store is set up here and not in Fill, so it does not wait for map edit to show the
        // panel for the first time.
        onlinePanel?.Init();
        if (screenShotPanel == null && transform.parent is { } beside)
        {
            // Built under this panel's parent, not under the panel itself, so it does not go
            // inactive with this panel when resource edit takes over.
            screenShotPanel = ScreenShotPanel.Build(beside);
            screenShotPanel.IsActive = false;
        }
        // OnChangeMode above may have left the panel inactive; the create view is then not
        // prepared, and each selection calls CreateMode itself.
        if (IsActive) CreateMode();
    }

    private void OnChangeMode(GameController.GameMode mode)
    {
        // A mode message may arrive after destruction, when the nodes used below must no longer be
        // touched.
        if (IsDestroyed) return;
        // Toasts are placed before the early return below, because play and resource edit also
        // need their own height.
        PlaceToasts(mode is GameController.GameMode.Edit or GameController.GameMode.ResEdit);
        bool edit = mode == GameController.GameMode.Edit;
        // Pack mode keeps the game mode but shows its own panel; resource edit shows its own panel and the clean toggle.
        if (!edit || GameController.inst?.specialMode == GameController.SpecialMode.Pack)
        {
            // Only a real departure from the editors hides the clean toggle: play without pack
            // mode does, while resource edit and pack mode leave it alone and just deactivate this
            // panel.
            if (mode != GameController.GameMode.ResEdit && GameController.inst?.specialMode != GameController.SpecialMode.Pack) CleanPanel.Hide();
            gameObject.SetActive(false);
            return;
        }
        Fill();
        if (UIPanelManager.Instance != null) CleanPanel.Show(PanelModel.Canvas);
        // While the clean toggle is hiding the interface the panel stays inactive even in map
        // edit, although Fill has already run.
        gameObject.SetActive(!CleanPanel.Hiding);
    }

    /// <summary>Height of the toasts' centre in the editors, as a fraction of the screen: above the item pickers and the colour rows.</summary>
    public const float EditorToastHeight = 0.62f;
    /// <summary>
    /// The toaster's own anchor height, null until the first placement.
    /// </summary>
    private float? playToastHeight;

    // The bottom strip is the editors' toolbar: their toasts show higher, play keeps its own place.
    private void PlaceToasts(bool inEditor)
    {
        if (Toaster.toaster?.gameObject.GetComponent<RectTransform>() is not { } rt) return;
        // Captured once, before the anchors are overwritten. With a starting height of 0.2,
        // entering edit stores 0.2 and moves the toasts to 0.62, and play puts them back at 0.2; a
        // later capture would store 0.62 and lose the play height.
        playToastHeight ??= rt.anchorMin.Y;
        float y = inEditor ? EditorToastHeight : playToastHeight.Value;
        // Both anchors get the same Y, so the toasts move without being stretched vertically.
        rt.anchorMin = new Vector2(rt.anchorMin.X, y);
        rt.anchorMax = new Vector2(rt.anchorMax.X, y);
    }

    /// <summary>Fills the pickers and sets up the property panels, once, when map edit first shows the panel.</summary>
    private void Fill()
    {
        if (filled) return;
        filled = true;
        primitivePanel?.Init();
        colorPanel?.Init();
        materialPanel?.Init();
        foreach (var p in new LightPanel?[] { lightPanel, spotLightPanel, pointLightPanel })
        {
            if (p == null) continue;
            p.Init(gameObject);
            // Hidden again once set up; ShowSpecial activates a light panel only when it has a
            // light to edit.
            p.IsActive = false;
        }
        if (UIPanelManager.Instance != null)
        {
            // The dialog is opened just long enough to reach Instance and initialise it, then
            // hidden. Without a panel manager the step is skipped.
            MusicBoardPanel.Show(PanelModel.Edit);
            MusicBoardPanel.Instance?.Init();
            MusicBoardPanel.Hide();
        }
        skyboxPanel?.Init();
        if (skyboxPanel != null) skyboxPanel.IsActive = false;
        textInputPanel?.Init(gameObject);
        if (textInputPanel != null) textInputPanel.IsActive = false;
        groundMatPanel?.Init();
        if (groundMatPanel != null) groundMatPanel.IsActive = false;
        tilePanel?.Init();
        // Left active, unlike its neighbours: it sits inside the colour and material holder, so
        // hiding the holder hides it too.
        if (tilePanel != null) tilePanel.IsActive = true;
        resStoreButton?.onClick.AddListener(() => Edit?.SwitchOnlinePrefabPanel());
        playButton?.onClick.AddListener(OnGoPlayModeClick);
        editHideResetBtn?.onClick.AddListener(() => Edit?.OnEditHideResetBtnClick());
        // Starts hidden; SetEditHideResetBtnVisible brings it up when asked.
        editHideResetBtn?.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
        // The registration is withdrawn only if it still points here, so destroying an old panel
        // does not remove a newer one that has taken its place.
        if (ReferenceEquals(Seams.Peek<IEditPanels>(), this)) Seams.Unregister<IEditPanels>(this);
        if (ReferenceEquals(Seams.Peek<IMoveSettings>(), this)) Seams.Unregister<IMoveSettings>(this);
        // A panel that never showed hears of no destruction of its own.
        if (screenShotPanel != null) Seams.Unregister<IShotPanel>(screenShotPanel);
    }

    /// <summary>Opens the behaviour settings of a prop (the settings button of a selection).</summary>
    public void Open(GameObject? prop)
    {
        if (prop == null || prop.IsDestroyed || UIPanelManager.Instance == null) return;
        // Show comes before Instance is read, as with the other dialogs here: if there were no
        // instance, the null-conditional call would silently leave the prop unset.
        SetMovePanel.Show(PanelModel.Canvas);
        SetMovePanel.Instance?.SetBehaviour(prop);
    }

    /// <summary>
    /// Resets to the item picker alone. The Show overloads call it first and then open what the
    /// selection needs, so a panel that can open for a selection must also be closed here.
    /// </summary>
    public void CreateMode()
    {
        // While a menu shot is being taken nothing is reset, because the loop below would close
        // the framing panel in the middle of it.
        if (Seams.Peek<IMenuShotState>() is { isScreenShoting: true }) return;
        if (primitivePanel != null) primitivePanel.IsActive = true;
        // The colour, material, ground and tiling panels are children of this holder, so they
        // vanish with it and are missing from the list below.
        colorMatPanel?.SetActive(false);
        // A null target tells the transform buttons that nothing is selected.
        transformPanel?.ShowButtons(null, GameController.GameMode.Edit);
        foreach (var p in new Panel?[] { onlinePanel, lightPanel, spotLightPanel, pointLightPanel, screenShotPanel, textInputPanel, skyboxPanel })
            if (p != null) p.IsActive = false;
        MusicBoardPanel.Hide();
        BGMusicPanel.Hide();
        AmbientMusicPanel.Hide();
        PortalPrimitivePanel.Hide();
        SetButtomPanel.Hide();
        HideButtonPanel.Hide();
        UGCPanel.Hide();
        PortalPointPanel.Hide();
        PropTipsPanel.Hide();
        TTSPanel.Hide();
        FlyPermisionPanel.Hide();
        // Clears the last item's mark; the method that shows the new selection sets its own
        // afterwards.
        primitivePanel?.DisHighlight();
    }

    /// <summary>
    /// Shows the panels for an object in the scene. The prefab type is tested before the item id,
    /// so the id picks a panel only for types that are shown as primitives.
    /// </summary>
    public void Show(GameObject target)
    {
        CreateMode();
        ShowStore(false);
        var node = target.GetComponent<PropNode>();
        // An object without a PropNode leaves the plain create view.
        if (node == null) return;
        if (!PrefabRules.ShowAsPrimitive((PrefabType)node.type)) ShowPrefab(node);
        else if (node.mod < SpecialStart) ShowPrimitive(node);
        else ShowSpecial(node.mod, target);
        ShowSetButtonPanel(node.mod, target);
        SetShowPanel(node);
        // ShowSpecial may just have opened the store (id 1000) or the background music (id 1007);
        // for a selected object both are closed again.
        if (onlinePanel != null) onlinePanel.IsActive = false;
        BGMusicPanel.Hide();
    }

    /// <summary>
    /// Shows the panels for an item id, with or without an object. Unlike the other overload it
    /// adds no settings button and does not go through SetShowPanel.
    /// </summary>
    public void Show(int id, GameObject? target)
    {
        CreateMode();
        ShowStore(id == SpecialStart);
        if (id < SpecialStart)
        {
            // A primitive's id without a prop leaves the create view, since there is no colour or
            // material to show.
            if (target?.GetComponent<PropNode>() is { } node) ShowPrimitive(node);
        }
        else ShowSpecial(id, target);
    }

    /// <summary>The material store shows for its own item and hides for every other selection (the prop's own upload control publishes it).</summary>
    private void ShowStore(bool on)
    {
        // Written only when the state differs, so a store that is already right is not activated
        // or deactivated again.
        if (onlinePanel != null && onlinePanel.IsActive != on) onlinePanel.IsActive = on;
    }

    public void ShowPrimitive(PropNode node)
    {
        // The picker works with list indexes, so the item id is converted first, here and in the
        // other highlight calls.
        primitivePanel?.HighLight(GameConsts.GetEditResItemIndex(node.mod));
        colorMatPanel?.SetActive(true);
        if (materialPanel != null) materialPanel.IsActive = true;
        // The ground and prop material pickers are placed on the same spot, so one has to be off
        // while the other is on.
        if (groundMatPanel != null) groundMatPanel.IsActive = false;
        if (tilePanel != null) tilePanel.IsActive = true;
        if (node.gameObject.GetComponent<PrimitiveColorMatBehavior>() is { } look) HighlightColorMat(look);
        transformPanel?.ShowButtons(node.gameObject, Mode);
    }

    /// <summary>
    /// Opens the panel that belongs to a special item, then runs the common steps after the switch.
    /// Cases that edit a behaviour do nothing if the target lacks it.
    /// </summary>
    public void ShowSpecial(int modId, GameObject? target)
    {
        switch (modId)
        {
            case 1000:
                if (onlinePanel != null) onlinePanel.IsActive = true;
                break;
            case 1001:
                ShowTipsButton(modId);
                break;
            case 1002:
                // The picker opens even without a target; only the mark of the current sky needs
                // one.
                if (skyboxPanel != null) skyboxPanel.IsActive = true;
                if (target?.GetComponent<SkyboxBehavior>() is { } sky) HighlightSkybox(sky);
                break;
            case 1003:
                // The ground shares the colour holder with primitives but swaps in its own
                // material picker and drops tiling.
                colorMatPanel?.SetActive(true);
                if (groundMatPanel != null) groundMatPanel.IsActive = true;
                if (materialPanel != null) materialPanel.IsActive = false;
                if (tilePanel != null) tilePanel.IsActive = false;
                if (target?.GetComponent<StageColorBehavior>() is { } ground) HighlightColorMat(ground);
                break;
            case 1004:
                // Activated only together with a light to edit, so the panel never opens here on
                // the values of an earlier light.
                if (lightPanel != null && target?.GetComponent<LightBehavior>() is { } dir) { lightPanel.IsActive = true; lightPanel.Set(dir); }
                break;
            case 1005:
                if (pointLightPanel != null && target?.GetComponent<LightBehavior>() is { } point) { pointLightPanel.IsActive = true; pointLightPanel.Set(point); }
                break;
            case 1006:
                if (spotLightPanel != null && target?.GetComponent<LightBehavior>() is { } spot) { spotLightPanel.IsActive = true; spotLightPanel.Set(spot); }
                break;
            case 1007:
                BGMusicPanel.Show(PanelModel.Edit);
                break;
            case 1009:
                if (target?.GetComponent<MusicBoardBehaviour>() is { } board)
                {
                    MusicBoardPanel.Show(PanelModel.Edit);
                    MusicBoardPanel.Instance?.SetBehaviour(board);
                }
                break;
            case 1011:
                if (target?.GetComponent<PortalPrimitiveBehaviour>() is { } portal)
                {
                    PortalPrimitivePanel.Show(PanelModel.Edit);
                    PortalPrimitivePanel.Instance?.SetBehaviour(portal);
                }
                break;
            case 1019:
                ShowTalk(target);
                break;
            case 1010:
                if (textInputPanel != null)
                {
                    textInputPanel.IsActive = true;
                    if (target?.GetComponent<TextBehavior>() is { } text) textInputPanel.SetText(text.text);
                }
                break;
            case 1026:
                Logger.Log("点击了环境音");
                AmbientMusicPanel.Show(PanelModel.Edit);
                break;
        }
        // Runs for every id, including those without a case: a waypoint (1017) opens no panel of
        // its own but still gets transform buttons and a picker mark.
        if (target != null) transformPanel?.ShowButtons(target, Mode);
        // A waypoint marks the prop that owns the path: if that prop's id is 1009, item 1009
        // lights up. A marker without an owner falls back to 1017.
        int id = modId == MoveNodeId ? SetMoveNodeHighLight(target) : modId;
        primitivePanel?.HighLight(GameConsts.GetEditResItemIndex(id));
    }

    /// <summary>
    /// Only the transform buttons are offered, and the picker stays unmarked as CreateMode left it.
    /// </summary>
    public void ShowPrefab(PropNode node) => transformPanel?.ShowButtons(node.gameObject, Mode);

    public void ShowSetButtonPanel(int id, GameObject obj)
    {
        // Waypoints and the mannequin get no settings button.
        if (id == MoveNodeId || id == MannequinId) return;
        SetButtomPanel.Show(PanelModel.Edit);
        SetButtomPanel.Instance?.SetBehaviour(obj);
    }

    /// <summary>
    /// Chooses what the side button does for the selected prop. Each action captures its prop or
    /// value now and runs only at the click.
    /// </summary>
    public void SetShowPanel(PropNode node)
    {
        // Tested before the id, so a UGC prop gets its own panel whatever its id is.
        if ((PrefabType)node.type == PrefabType.UGC)
        {
            SideButton(() =>
            {
                UGCPanel.Show(PanelModel.Edit);
                UGCPanel.Instance?.SetBehavir(node);
            });
            return;
        }
        switch (node.mod)
        {
            case (int)GameItemType.PortalButton or (int)GameItemType.PortalPoint:
                // Tells the shared portal panel which end it was opened for: 0 for the button, 1
                // for the point.
                int type = node.mod == (int)GameItemType.PortalButton ? 0 : 1;
                SideButton(() =>
                {
                    PortalPointPanel.Show(PanelModel.Edit);
                    PortalPointPanel.Instance?.SetPortalPoint(type);
                });
                break;
            case TalkId:
                // Kept for the return trip below; it may be destroyed by then, which ShowTalk
                // checks.
                var talker = node.gameObject;
                SideButton(() =>
                {
                    Logger.Log("点击了TTS提示");
                    var (title, desc) = Tips[TalkId];
                    PropTipsPanel.ShowContent(title, desc);
                    TTSPanel.Hide();
                    // The tips and the talk panel take turns: opening the tips hides the talk
                    // panel, and this action brings it back for the same prop.
                    PropTipsPanel.Instance?.SetHideButtonAction(() => ShowTalk(talker));
                });
                break;
            default:
                // Id 1001 is left out because ShowSpecial has already given it a tips button.
                if (node.mod != 1001 && Tips.ContainsKey(node.mod)) ShowTipsButton(node.mod);
                break;
        }
    }

    private const int TalkId = 1019;

    private static void ShowTalk(GameObject? prop)
    {
        // Called from a stored action as well as directly, so the prop can be gone by the time
        // this runs.
        if (prop == null || prop.IsDestroyed) return;
        TTSPanel.Show(PanelModel.Edit);
        TTSPanel.Instance?.SetBehaviour(prop);
    }

    /// <summary>Test play: the map as it stands becomes the record play starts from.</summary>
    public void OnGoPlayModeClick()
    {
        var gc = GameController.inst;
        if (gc == null) return;
        // Has to come before ToPlayMode, or play would start from the previous record and miss the
        // latest edits.
        gc.OriginalMapJsonData = GameUtils.GetStage()?.AllToData();
        gc.ToPlayMode();
    }

    public bool StoreVisible
    {
        // Read from the panel itself, so there is no second flag to keep in step. A missing panel
        // reads as hidden.
        get => onlinePanel is { IsActive: true };
        set => ShowStore(value);
    }

    private static void ShowTipsButton(int id)
    {
        // The indexer throws for an unlisted id, so callers pass only ids that have an entry in
        // Tips.
        var (title, desc) = Tips[id];
        SideButton(() => PropTipsPanel.ShowContent(title, desc));
    }

    /// <summary>
    /// One side button serves the tips, portal, talk and UGC actions; the caller supplies what a
    /// click does.
    /// </summary>
    private static void SideButton(Action action)
    {
        HideButtonPanel.Show(PanelModel.Edit);
        HideButtonPanel.Instance?.SetHideButtonAction(action);
    }

    public void HighlightColorMat(PrimitiveColorMatBehavior colorMat)
    {
        colorPanel?.HighLight(colorMat.colorId);
        // The ground's behaviour is also a PrimitiveColorMatBehavior, so its type is tested first;
        // its material id belongs to the ground picker's list.
        if (colorMat is StageColorBehavior ground) groundMatPanel?.HighLight(ground.matId);
        else materialPanel?.HighLight(colorMat.matId);
    }

    public void DisHighlightPrimitive() => primitivePanel?.DisHighlight();

    /// <summary>The store's entry is its own button beside the picker: it takes the marked colour while the store is open.</summary>
    public void HighlightOnlinePrefab(bool isHighLight)
    {
        // The picker's mark is cleared whether the store opens or closes.
        primitivePanel?.DisHighlight();
        MarkStore(isHighLight);
    }

    /// <summary>
    /// The state the store button was last painted for. OnLateUpdate compares it with the real one
    /// each frame, so the colour is written only on a change.
    /// </summary>
    private bool storeMarked;

    private void MarkStore(bool on)
    {
        // Updated even when there is no button to paint, so the late update does not try again on
        // every frame.
        storeMarked = on;
        if (resStoreButton?.gameObject.GetComponent<Image>() is { } look) look.color = on ? StoreMarkedColor : UISkin.ButtonColor;
    }

    // The store also closes by itself (a placed material, another selection): the mark follows it.
    protected override void OnLateUpdate()
    {
        if (storeMarked != StoreVisible) MarkStore(StoreVisible);
    }

    public static readonly Color StoreMarkedColor = new(1f, 0.72f, 0.2f);

    public void HighlightItem(int itemId) => primitivePanel?.HighLight(GameConsts.GetEditResItemIndex(itemId));

    public void HighlightSkybox(SkyboxBehavior skybox) => skyboxPanel?.HighLight(skybox.id);

    public void SetTransformMode(TransformBehaviorType type, bool isOn) => transformPanel?.SetMode(type, isOn);

    public void SetLockBtnState(bool isLock) => transformPanel?.SetLockBtnState(isLock);

    public void SetEditHideBtnState(bool isHide) => transformPanel?.SetEditHideBtnState(isHide);

    public void SetEditHideResetBtnVisible(bool isVisible) => editHideResetBtn?.gameObject.SetActive(isVisible);

    public static bool IsMoveNode(int mod) => mod == MoveNodeId;

    /// <summary>The item id of the prop whose path a waypoint marker belongs to.</summary>
    public static int SetMoveNodeHighLight(GameObject? marker) =>
        marker?.GetComponent<IPathMarker>()?.Owner is Component owner && owner.gameObject.GetComponent<PropNode>() is { } n ? n.mod : MoveNodeId;

    /// <summary>The map edit UI under a parent (the HUD canvas), hidden until the edit mode starts.</summary>
    public static BasicEditPanel Build(Transform parent)
    {
        // The component is created first and added to its node, so the child panels can be stored
        // in its fields as they are built.
        var panel = new BasicEditPanel();
        var go = new UINode("EditPanel") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero } }.Build(parent);
        go.AddComponent(panel);
        var t = go.transform;

        panel.primitivePanel = SelectionPanel.Build(new PrimitivePanel(), t, "PrimitivePanel", false, new Vector2(1500, 160), new Vector2(136, 136));
        // Anchored to the bottom centre, with the pivot taken from the anchor: the picker rests 16
        // units above the edge and 160 left of the middle.
        Place(panel.primitivePanel, new Vector2(0.5f, 0), new Vector2(-160, 16));

        var holder = new UINode("ColorMatPanel")
        {
            Rect = { anchorMin = new(0, 0), anchorMax = new(0, 0), pivot = new(0, 0), anchoredPosition = new(24, 190), sizeDelta = new(1000, 340) },
        }.Build(t);
        panel.colorMatPanel = holder;
        panel.colorPanel = SelectionPanel.Build(new ColorPanel(), holder.transform, "ColorPanel", false, new Vector2(1000, 84), new Vector2(56, 56));
        // With the pivot at half width, an X of 500 makes the 1000 wide row start exactly at the
        // holder's left edge.
        Place(panel.colorPanel, new Vector2(0, 0), new Vector2(500, 0), pivot: new Vector2(0.5f, 0));
        panel.materialPanel = SelectionPanel.Build(new MaterialPanel(), holder.transform, "MaterialPanel", false, new Vector2(1000, 140), new Vector2(124, 124));
        // The colour row is 84 high, so starting at 94 leaves a gap of 10. The row ends at 234,
        // below the holder's top at 340.
        Place(panel.materialPanel, new Vector2(0, 0), new Vector2(500, 94), pivot: new Vector2(0.5f, 0));
        panel.groundMatPanel = SelectionPanel.Build(new GroundMaterialPanel(), holder.transform, "GroundMaterialPanel", false, new Vector2(1000, 140), new Vector2(124, 124));
        Place(panel.groundMatPanel, new Vector2(0, 0), new Vector2(500, 94), pivot: new Vector2(0.5f, 0));
        panel.tilePanel = TilingPanel.Build(holder.transform);

        panel.skyboxPanel = SelectionPanel.Build(new SkyboxPanel(), t, "SkyboxPanel", false, new Vector2(1000, 130), new Vector2(110, 110));
        // Half of the 1000 width taken from 524 puts the left edge at 24, in line with the colour
        // holder and at the same height of 190.
        Place(panel.skyboxPanel, new Vector2(0, 0), new Vector2(524, 190), pivot: new Vector2(0.5f, 0));

        panel.transformPanel = TransformButtonPanel.Build(t);
        panel.lightPanel = DirLightPanel.Build(t);
        panel.pointLightPanel = PointLightPanel.Build(t);
        panel.spotLightPanel = SpotLightPanel.Build(t);
        panel.textInputPanel = TextInputPanel.Build(t);
        panel.onlinePanel = OnlinePrefabPanel.Build(t);

        var store = UIParts.Button("ResStoreButton", "素材", new Vector2(140, 140), out panel.resStoreButton!);
        store.Rect.anchorMin = store.Rect.anchorMax = store.Rect.pivot = new Vector2(1, 0);
        store.Rect.anchoredPosition = new Vector2(-24, 70);
        store.Build(t);
        var play = UIParts.Button("PlayButton", "试玩", new Vector2(140, 120), out panel.playButton!, new Color(0.2f, 0.7f, 0.45f));
        play.Rect.anchorMin = play.Rect.anchorMax = play.Rect.pivot = new Vector2(1, 0);
        // The store button covers heights 70 to 210, so starting at 233 leaves 23 units between
        // the two.
        play.Rect.anchoredPosition = new Vector2(-24, 233);
        play.Build(t);
        panel.editHideResetBtn = BuildHideReset(t);
        // Stays inactive until OnChangeMode finds map edit running.
        go.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The button that shows every prop hidden in the editor again: top right, left of the menu bar
    /// (which is drawn later and would cover it).
    /// </summary>
    internal static Button BuildHideReset(Transform t)
    {
        var reset = UIParts.Button("EditHideResetBtn", "恢复隐藏", new Vector2(200, 80), out var button);
        reset.Rect.anchorMin = reset.Rect.anchorMax = reset.Rect.pivot = new Vector2(1, 1);
        // The offset adds up to -420: the menu bar ends 404 units from the right edge, then a gap
        // of 16. The button, 200 wide, reaches from 420 to 620.
        reset.Rect.anchoredPosition = HideResetPosition;
        reset.Build(t);
        return button;
    }

    /// <summary>Where the reset button sits: the menu bar is 380 wide, 24 from the right edge and 16 from the top.</summary>
    internal static readonly Vector2 HideResetPosition = new(-24 - 380 - 16, -16);

    /// <summary>
    /// Pins a component to a single anchor point and keeps its size. The pivot follows the anchor
    /// unless one is given, so offsets count from the matching corner or edge.
    /// </summary>
    internal static void Place(Component c, Vector2 anchor, Vector2 position, Vector2? pivot = null)
    {
        var rt = c.gameObject.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
    }
}
