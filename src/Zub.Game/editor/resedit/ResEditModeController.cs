using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Resource edit (game mode ResEdit): the player builds one composite prop, a material for the
/// shared store, from primitives and 3D text. It keeps the map editor's rules for selection, gizmo
/// channels, steps, lock, edit-hide, duplicate, remove and unpack, without the map's special items,
/// path markers, mannequin or spawn-point clamping; its panel is the resource edit panel.
/// </summary>
public class ResEditModeController : ModeController
{
    public const string CannotRemoveLog = "Cannot Remove";
    public const string CannotDuplicateLog = "Cannot Duplicate";

    /// <summary>Orbit speed, degrees per pixel per second.</summary>
    public float rotateSpeed = 18f;
    /// <summary>Pinch-zoom speed, units per pixel of finger span per second.</summary>
    public float zoomSpeed = 3f;
    /// <summary>Pan speed, units per pixel per second.</summary>
    public float moveSpeed = 1f;
    /// <summary>Nearest and farthest camera distance from the aim; a material is small, so both are nearer than in map edit.</summary>
    public float minCamDist = 2f;
    public float maxCamDist = 40f;
    public Camera? cam;
    /// <summary>The edit camera's follow body; on only while the mode runs.</summary>
    public FollowCamera? virtualCam;
    /// <summary>New props land where the camera's ray through this point hits something.</summary>
    public Transform? genPoint;
    public RotationLimiter limiter = new();
    private FollowCamera? ct;
    public Transform? mapCenter;
    public bool useZoom;
    public float zoomOutThreshold;
    public float zoomInSpan = 40f;
    protected ObjectTransformGizmo? currentGizmo;
    public TransformBehaviorType currentType;
    /// <summary>The spawn-point marker, kept hidden here; optional.</summary>
    public GameObject? spawnPoint;
    public SetTransformParams transformParams = SetTransformParams.Default;
    public bool moveChecked;
    public bool rotChecked;
    public bool scaleChecked;
    public Button? PackModeButton, MoveButton, RotateButton, ScaleButton, DuplicateButton, RemoveButton, UppackButton;
    /// <summary>Tiling step of the tiling panel.</summary>
    public float tileIncrement = 0.1f;
    /// <summary>Most placed lights a stage holds.</summary>
    public int lightCap = GameConsts.topLightElements;
    /// <summary>The camera's distance from the aim when the mode first starts: a material is small.</summary>
    public float startDistance = 8f;
    private bool viewSet;
    /// <summary>The resource edit panel; found through the UI controller when the scene did not set it.</summary>
    public ResBasicEditPanel? panel;

    /// <summary>The follow body whose offset holds the zoom distance.</summary>
    public FollowCamera? Ct => ct ??= virtualCam;
    public Transform? CamAim => limiter.pivot;
    public ObjectTransformGizmo? CurrentGizmo => currentGizmo;

    private ResBasicEditPanel? Panel => panel ??= UIController.inst?.resEditPanel?.gameObject.GetComponent<ResBasicEditPanel>();

    public override InputHandler GetHandler() => new ResEditModeHandler(this);

    protected override void OnStart() => BindButtons();

    /// <summary>Binds the seven buttons to their operations; binding again replaces the earlier binding.</summary>
    public void BindButtons()
    {
        Bind(PackModeButton, () => GameController.inst?.ToPackMode());
        Bind(MoveButton, Move);
        Bind(RotateButton, Rotate);
        Bind(ScaleButton, Scale);
        Bind(DuplicateButton, Duplicate);
        Bind(RemoveButton, Remove);
        Bind(UppackButton, UnPack);
    }

    private static void Bind(Button? button, Action action)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    // ---- mode ----

    public override void OnModeStart()
    {
        if (virtualCam != null) virtualCam.enabled = true;
        if (!viewSet && Ct is { } body)
        {
            viewSet = true;
            body.followOffset = new Vector3(0, 0, -Math.Clamp(startDistance, minCamDist, maxCamDist));
        }
        var ui = UIController.inst;
        if (ui?.resEditPanel != null) ui.resEditPanel.IsActive = true;
        Panel?.CreateMode();
        if (ui?.menuPanel is { } menu)
        {
            menu.IsActive = true;
            (menu as MenuPanel)?.BindButtonEvent(2);
        }
        ShowRoleBornPoint(false);
        ShowAxisBornPoint(true);
        if (UIPanelManager.Instance != null) CleanPanel.Show(PanelModel.Canvas);
        Seams.Get<IMovingProps>()?.SetMoveSelfBehavior(false, false);
        GameController.inst?.gizmoRoot?.SetActive(true);
    }

    public override void OnModeEnd()
    {
        Check();
        if (virtualCam != null) virtualCam.enabled = false;
        if (UIController.inst?.resEditPanel is { } p) p.IsActive = false;
        ShowRoleBornPoint(false);
        ShowAxisBornPoint(false);
    }

    public void ShowRoleBornPoint(bool isVisible) => spawnPoint?.SetActive(isVisible);

    public void ShowAxisBornPoint(bool isVisible)
    {
        var r = CamAim?.gameObject.GetComponent<MeshRenderer>();
        if (r != null) r.enabled = isVisible;
    }

    // ---- selection ----

    public void Select(GameObject target)
    {
        if (target != currentObject)
        {
            DisableGizmo();
            currentObject = target;
            Move();
        }
        Panel?.Show(target);
    }

    /// <summary>Selects the top-level prop a tap hit; false when it hit no prop.</summary>
    public bool ClickTarget(GameObject? target)
    {
        var node = GameUtils.GetOuterMost<PropNode>(target);
        if (node == null) return false;
        Select(node.gameObject);
        return true;
    }

    /// <summary>Deselects.</summary>
    public virtual void Check()
    {
        DisableGizmo();
        Panel?.CreateMode();
        currentObject = null;
    }

    public void DisableGizmo()
    {
        if (currentGizmo != null) currentGizmo.Enabled = false;
        Selection<TransformBehavior>()?.Finish();
    }

    private T? Selection<T>() where T : class => SelectionEdits.Of<T>(currentObject);

    private bool RefusedAsLocked()
    {
        if (!GameUtils.GetPropIsLock(currentObject)) return false;
        Toast(GizmoController.LockedText);
        return true;
    }

    private static void Toast(string text)
    {
        Toaster.Toast(text);
    }

    public void SelectColor() => UIController.inst?.SwitchMaterialMode(0);
    public void SelectMaterial() => UIController.inst?.SwitchMaterialMode(1);
    public void ChooseSpawnPoint() => ClickTarget(GameUtils.GetSpawnPoint());

    public void ChooseStage()
    {
        if (GameUtils.GetStage() is { } stage) Select(stage.gameObject);
    }

    // ---- creation ----

    /// <summary>
    /// The creation picker's entry: a primitive or 3D text at the drop point, unrounded. A copy that
    /// would pass the light cap is taken back whole, the item counter with it.
    /// </summary>
    public GameObject? CreatePrimitive(int id)
    {
        var gc = GameController.inst;
        if (gc != null && !gc.AddPrefabCount(1, true)) return null;
        var template = LibraryController.inst?.GetPrimitive(id);
        var root = GameUtils.GetStage()?.GetPrefabNode();
        if (template == null || root == null)
        {
            EngineLog.Error($"ResEditModeController: item {id} has no template to create");
            gc?.RemovePrefabCount();
            return null;
        }
        var copy = template.Instantiate(root);
        copy.transform.localPosition = GetCreatePosition();
        copy.transform.localRotation = Quaternion.Identity;
        var node = copy.GetComponent<PropNode>() ?? copy.AddComponent<PropNode>();
        node.type = (int)PrefabType.Single;
        node.mod = id;
        if (copy.GetComponent<IDefaultColor>() is { } look && LibraryController.inst?.newColors.Get(0) is { } c) look.SetDefaultColor(c);
        PropColliders.AddTo(copy);
        GameUtils.InitAllBehavior(copy);
        if (TooManyLight(copy))
        {
            EngineObject.DestroyImmediate(copy);
            gc?.RemovePrefabCount();
            return null;
        }
        Select(copy);
        PropNodeManager.Inst.OnCreateProp(node, PropNodeManager.CreateWay.CREATE_RES);
        return copy;
    }

    public Vector3 GetCreatePosition() => TransformSteps.DropPoint(cam ?? Camera.main, genPoint, maxCamDist);

    /// <summary>Whether the stage, with <paramref name="target"/> standing in it, holds more lights than the cap (toasts when it does).</summary>
    public bool TooManyLight(GameObject target)
    {
        if (EditModeController.CountLights(target) == 0) return false;
        var root = GameUtils.GetStage()?.GetPrefabNode();
        if (root == null || EditModeController.CountLights(root.gameObject) <= lightCap) return false;
        Toast(GameConsts.tooMuchLightHint);
        return true;
    }

    /// <summary>Places a prop the material store built.</summary>
    public void PutOnlineObject(GameObject target)
    {
        target.transform.localPosition = GetCreatePosition();
        target.transform.localRotation = Quaternion.Identity;
        Select(target);
    }

    // ---- gizmo channels and steps ----

    public void Move() => Attach(TransformBehaviorType.Move, b => b.Move());
    public void Rotate() => Attach(TransformBehaviorType.Rotate, b => b.Rotate());
    public void Scale() => Attach(TransformBehaviorType.Scale, b => b.Scale());

    private void Attach(TransformBehaviorType type, Func<TransformBehavior, ObjectTransformGizmo> attach)
    {
        var behaviour = Selection<TransformBehavior>();
        DisableGizmo();
        if (behaviour != null) currentGizmo = attach(behaviour);
        currentType = type;
        Panel?.transformPanel?.SetMode(type, true);
    }

    public void Step(int signedAxis)
    {
        if (RefusedAsLocked()) return;
        switch (currentType)
        {
            case TransformBehaviorType.Move: StepMove(signedAxis); break;
            case TransformBehaviorType.Rotate: StepRotate(signedAxis); break;
            default: StepScale(signedAxis); break;
        }
    }

    public void StepMove(int axis)
    {
        if (currentObject == null) return;
        var t = currentObject.transform;
        t.localPosition = TransformSteps.Moved(t.localPosition, axis, moveChecked ? transformParams.checkedMove : transformParams.stepMove);
        Retarget();
    }

    public void StepRotate(int axis)
    {
        if (currentObject == null) return;
        TransformSteps.StepRotate(currentObject, axis, rotChecked ? transformParams.checkedAngle : transformParams.stepAngle);
        Retarget();
    }

    public void StepScale(int axis)
    {
        if (currentObject == null) return;
        TransformSteps.StepScale(currentObject, axis, scaleChecked ? transformParams.checkedScale : transformParams.stepScale, Retarget);
    }

    private void Retarget() => currentGizmo?.SetTargetObject(currentObject);

    public Vector3 GetUniformStepScale(float dist) =>
        ModelControllerUtil.GetUniformStepScale(currentObject?.transform.localScale ?? Vector3.One, dist);

    public float GetBigEnoughMin(float x, float y, float z) => ModelControllerUtil.GetBigEnoughMin(x, y, z);

    public override void CheckStepMove(bool isOn) => moveChecked = isOn;
    public override void CheckStepRotate(bool isOn) => rotChecked = isOn;

    public override void CheckStepScale(bool isOn) => scaleChecked = isOn;

    // ---- actions ----

    public void Remove()
    {
        if (RefusedAsLocked()) return;
        var remover = Selection<RemoveBehavior>();
        if (remover == null)
        {
            Logger.Log(CannotRemoveLog);
            return;
        }
        remover.Remove();
        Check();
    }

    /// <summary>A copy beside the selection; the copy's lights are not held against the cap here.</summary>
    public void Duplicate()
    {
        if (currentObject == null) return;
        if (RefusedAsLocked()) return;
        var duplicator = Selection<DuplicateBehavior>();
        if (duplicator == null)
        {
            Logger.Log(CannotDuplicateLog);
            return;
        }
        var copy = duplicator.Duplicate();
        if (copy == null) return;
        Check();
        Select(copy);
    }

    /// <summary>The selected group's props go to the prop root where they stand, and the group goes.</summary>
    public void UnPack()
    {
        var node = Selection<PropNode>();
        if (node == null) return;
        if (RefusedAsLocked()) return;
        var group = node.gameObject;
        if (!SelectionEdits.MoveChildrenOut(group)) return;
        Check();
        EngineObject.Destroy(group);
    }

    public void OnLockBtnClick() => SelectionEdits.ToggleLock(currentObject, Panel);

    public void OnEditHideBtnClick()
    {
        if (Selection<PropNode>() == null || RefusedAsLocked()) return;
        SelectionEdits.ToggleEditHide(currentObject, Panel, Toast, Check);
    }

    public void OnEditHideResetBtnClick() => SelectionEdits.ShowAllEditHidden(Panel);

    // ---- looks ----

    private bool Editing => GameController.inst?.gameMode == GameController.GameMode.ResEdit;

    public override void SetColor(Color color, int id)
    {
        if (Editing) SelectionEdits.SetColor(currentObject, color, id);
    }

    public override void SetMaterial(Material? material, int id) => SelectionEdits.SetMaterial(currentObject, material, id);

    public void SetText(string text)
    {
        if (Editing) Selection<ITextLook>()?.SetText(text);
    }

    public void SetLight(float value, int fieldId)
    {
        if (Editing) Selection<ILightLook>()?.SetField(value, fieldId);
    }

    public void SetLightColor(Color color) => Selection<ILightLook>()?.SetColor(color);

    /// <summary>A positive axis (0 counts as one) lowers the tiling by one step, a negative one raises it.</summary>
    public void AdjustTiling(int axis) => SelectionEdits.AdjustTiling(currentObject, axis, tileIncrement);
}
