using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The resource editor's main UI. It starts in the create view (the creation picker and the
/// transform panel with only the pack button) and, for a selection, shows the colour and material
/// pickers of a primitive, the panel of a light or a 3D text, and the transform buttons the prop's
/// kind allows. Every <see cref="Show"/> starts from the create view. It shows no behaviour-settings
/// bar and no extra action button.
/// </summary>
public sealed class ResBasicEditPanel : Component, IEditPanels
{
    public CreatePrimitivePanel? primitivePanel;
    public ColorPanel? colorPanel;
    public MaterialPanel? materialPanel;
    /// <summary>The music board's panel, when the scene has one.</summary>
    public Panel? musicBoardPanel;
    public TransformButtonPanel? transformPanel;
    public SpotLightPanel? spotLightPanel;
    public PointLightPanel? pointLightPanel;
    public TilingPanel? tilingPanel;
    public TextInputPanel? textInputPanel;
    public Button? editHideResetBtn;
    /// <summary>The holder of the colour and material pickers.</summary>
    public GameObject? colorMatPanel;

    private bool initialised;

    private static ResEditModeController? ResEdit => GameController.inst?.ResEditMode;
    private static GameController.GameMode Mode => GameController.inst?.gameMode ?? GameController.GameMode.ResEdit;

    /// <summary>Sets the pickers and panels up and binds the buttons to the resource edit mode, once.</summary>
    public void Init()
    {
        if (initialised) return;
        initialised = true;
        var mode = ResEdit;
        if (colorPanel != null) { colorPanel.mController = mode; colorPanel.Init(); }
        if (materialPanel != null) { materialPanel.mController = mode; materialPanel.Init(); }
        foreach (var p in new LightPanel?[] { spotLightPanel, pointLightPanel })
        {
            if (p == null) continue;
            p.Init(gameObject);
            p.IsActive = false;
        }
        if (musicBoardPanel != null)
        {
            musicBoardPanel.Init(gameObject);
            musicBoardPanel.gameObject.SetActive(false);
        }
        if (tilingPanel != null)
        {
            tilingPanel.IsActive = true;
            tilingPanel.Init();
        }
        textInputPanel?.Init(gameObject);
        if (textInputPanel != null) textInputPanel.IsActive = false;
        BindTransformPanel(mode);
        editHideResetBtn?.onClick.AddListener(() => ResEdit?.OnEditHideResetBtnClick());
        editHideResetBtn?.gameObject.SetActive(false);
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
        if (GameController.inst is { gameMode: GameController.GameMode.ResEdit }) OnChangeMode(GameController.GameMode.ResEdit);
    }

    // The mode's seven buttons are its own fields (it binds them); lock, edit-hide and the steps are bound here.
    private void BindTransformPanel(ResEditModeController? mode)
    {
        var t = transformPanel;
        if (t == null) return;
        if (mode != null)
        {
            mode.PackModeButton = t.packModeButton;
            mode.MoveButton = t.moveToggle?.gameObject.GetComponent<Button>();
            mode.RotateButton = t.rotationToggle?.gameObject.GetComponent<Button>();
            mode.ScaleButton = t.scaleToggle?.gameObject.GetComponent<Button>();
            mode.DuplicateButton = t.duplicateButton;
            mode.RemoveButton = t.removeButton;
            mode.UppackButton = t.unpackButton;
            mode.BindButtons();
        }
        t.lockButton?.onClick.AddListener(() => ResEdit?.OnLockBtnClick());
        t.editHideButton?.onClick.AddListener(() => ResEdit?.OnEditHideBtnClick());
        if (t.stepPanel != null) t.stepPanel.mController = mode;
    }

    // The two editors' panels answer the node registry's calls one at a time: this one while resource edit runs.
    private void OnChangeMode(GameController.GameMode mode)
    {
        if (IsDestroyed || mode != GameController.GameMode.ResEdit) return;
        Seams.Register<IEditPanels>(this);
    }

    protected override void OnDestroy()
    {
        MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
        if (ReferenceEquals(Seams.Peek<IEditPanels>(), this)) Seams.Unregister<IEditPanels>(this);
    }

    public void CreateMode()
    {
        primitivePanel?.gameObject.SetActive(true);
        colorMatPanel?.SetActive(false);
        transformPanel?.ShowButtons(null, GameController.GameMode.ResEdit);
        foreach (var p in new Panel?[] { spotLightPanel, pointLightPanel, textInputPanel })
            if (p != null) p.IsActive = false;
        musicBoardPanel?.gameObject.SetActive(false);
        // The framing panel is the map edit panel's, shared with this editor; a cover being framed keeps it.
        if (Seams.Peek<IMenuShotState>() is not { isScreenShoting: true }) Seams.Peek<IShotPanel>()?.Close();
        (UIController.inst?.menuPanel as MenuPanel)?.HideSubPanel();
        HideButtonPanel.Hide();
        primitivePanel?.DisHighlight();
    }

    public void Show(GameObject target)
    {
        CreateMode();
        var node = target?.GetComponent<PropNode>();
        if (node == null) return;
        if (!PrefabRules.ShowAsPrimitive((PrefabType)node.type)) ShowPrefab(node);
        else if (node.mod < GameConsts.specialStartIndex) ShowPrimitive(node);
        else ShowSpecial(node.mod, target);
    }

    void IEditPanels.Show(int id, GameObject? target)
    {
        if (target != null) Show(target);
        else CreateMode();
    }

    public void ShowPrimitive(PropNode node)
    {
        primitivePanel?.HighLight(GameConsts.GetSpecialResItemIndex(node.mod));
        colorMatPanel?.SetActive(true);
        if (colorPanel != null) colorPanel.IsActive = true;
        if (materialPanel != null) materialPanel.IsActive = true;
        if (node.gameObject.GetComponent<PrimitiveColorMatBehavior>() is { } look) HighlightColorMat(look);
        transformPanel?.ShowButtons(node.gameObject, Mode);
    }

    public void ShowSpecial(int modId, GameObject? target)
    {
        switch (modId)
        {
            case 1005:
                if (pointLightPanel != null && target?.GetComponent<LightBehavior>() is { } point) { pointLightPanel.IsActive = true; pointLightPanel.Set(point); }
                break;
            case 1006:
                if (spotLightPanel != null && target?.GetComponent<LightBehavior>() is { } spot) { spotLightPanel.IsActive = true; spotLightPanel.Set(spot); }
                break;
            case 1009:
                musicBoardPanel?.gameObject.SetActive(true);
                break;
            case 1010:
                if (textInputPanel != null)
                {
                    textInputPanel.IsActive = true;
                    if (target?.GetComponent<TextBehavior>() is { } text) textInputPanel.SetText(text.text);
                }
                break;
        }
        if (target != null) transformPanel?.ShowButtons(target, Mode);
        primitivePanel?.HighLight(GameConsts.GetSpecialResItemIndex(modId));
    }

    public void ShowPrefab(PropNode node) => transformPanel?.ShowButtons(node.gameObject, Mode);

    public void HighlightColorMat(PrimitiveColorMatBehavior colorMat)
    {
        colorPanel?.HighLight(colorMat.colorId);
        materialPanel?.HighLight(colorMat.matId);
    }

    public void DisHighlightPrimitive() => primitivePanel?.DisHighlight();

    public void SetTransformMode(TransformBehaviorType type, bool isOn) => transformPanel?.SetMode(type, isOn);

    public void SetLockBtnState(bool isLock) => transformPanel?.SetLockBtnState(isLock);

    public void SetEditHideBtnState(bool isHide) => transformPanel?.SetEditHideBtnState(isHide);

    public void SetEditHideResetBtnVisible(bool isVisible) => editHideResetBtn?.gameObject.SetActive(isVisible);

    /// <summary>
    /// The resource edit UI under a parent (the HUD canvas), hidden until resource edit starts. The
    /// returned panel is the object the UI controller shows and hides; its start sets the panel up.
    /// </summary>
    public static Panel Build(Transform parent)
    {
        var panel = new ResBasicEditPanel();
        var go = new UINode("ResEditPanel") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero } }.Build(parent);
        var holder = (Panel)go.AddComponent(new Holder());
        go.AddComponent(panel);
        var t = go.transform;

        panel.primitivePanel = CreatePrimitivePanel.Build(t, new Vector2(1500, 160), new Vector2(128, 128));
        BasicEditPanel.Place(panel.primitivePanel, new Vector2(0.5f, 0), new Vector2(-160, 16));

        var colorMat = new UINode("ColorMatPanel")
        {
            Rect = { anchorMin = new(0, 0), anchorMax = new(0, 0), pivot = new(0, 0), anchoredPosition = new(24, 190), sizeDelta = new(1000, 340) },
        }.Build(t);
        panel.colorMatPanel = colorMat;
        panel.colorPanel = SelectionPanel.Build(new ColorPanel(), colorMat.transform, "ColorPanel", false, new Vector2(1000, 84), new Vector2(56, 56));
        BasicEditPanel.Place(panel.colorPanel, new Vector2(0, 0), new Vector2(500, 0), pivot: new Vector2(0.5f, 0));
        panel.materialPanel = SelectionPanel.Build(new MaterialPanel(), colorMat.transform, "MaterialPanel", false, new Vector2(1000, 140), new Vector2(124, 124));
        BasicEditPanel.Place(panel.materialPanel, new Vector2(0, 0), new Vector2(500, 94), pivot: new Vector2(0.5f, 0));
        panel.tilingPanel = TilingPanel.Build(colorMat.transform);

        panel.transformPanel = TransformButtonPanel.Build(t, bindToMapEdit: false);
        panel.pointLightPanel = PointLightPanel.Build(t);
        panel.spotLightPanel = SpotLightPanel.Build(t);
        panel.textInputPanel = TextInputPanel.Build(t);

        panel.editHideResetBtn = BasicEditPanel.BuildHideReset(t);
        go.SetActive(false);
        return holder;
    }

    /// <summary>The panel the UI controller shows, hides and initialises at its start.</summary>
    private sealed class Holder : Panel
    {
        public override void Init(GameObject parent) => gameObject.GetComponent<ResBasicEditPanel>()?.Init();
    }
}
