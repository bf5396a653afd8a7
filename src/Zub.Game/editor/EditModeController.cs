using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Map edit (game mode Edit): owns the one selection, creates props by item id, attaches the
/// transform gizmo to the selection, steps it, locks and edit-hides props, duplicates, removes and
/// unpacks them, and hands the panels' look choices to the selected prop. There is no undo.
/// </summary>
public class EditModeController : ModeController
{
    public const string LockedText = GizmoController.LockedText;
    public const string CannotDuplicateText = "存在不可复制的物体";
    public const string EditHideText = "仅在编辑模式下隐藏，可通过右上角按钮恢复展示";
    public const int SpawnPointId = 1001;
    public const int MannequinId = (int)GameItemType.NudeModel;
    public const string MannequinPath = ItemTemplates.PrefabRoot + "nudemodel";

    /// <summary>Orbit speed, degrees per pixel per second.</summary>
    public float rotateSpeed = 18f;
    /// <summary>Pinch-zoom speed, units per pixel of finger span per second.</summary>
    public float zoomSpeed = 3f;
    /// <summary>Pan speed, units per pixel per second.</summary>
    public float moveSpeed = 2f;
    /// <summary>Nearest and farthest camera distance from the aim; the farthest is also the drop ray's length.</summary>
    public float minCamDist = 3f;
    public float maxCamDist = 60f;
    public Camera? cam;
    /// <summary>The edit camera's follow body; on only while the mode runs.</summary>
    public FollowCamera? virtualCam;
    /// <summary>New props land where the camera's ray through this point hits something.</summary>
    public Transform? genPoint;
    public RotationLimiter limiter = new();
    private FollowCamera? ct;
    /// <summary>On-screen marker of the aim point; optional.</summary>
    public RectTransform? screenAim;
    /// <summary>The map centre, saved as the edit spawn record.</summary>
    public Transform? mapCenter;
    public bool useZoom;
    public float zoomOutThreshold;
    public float zoomInSpan = 40f;
    protected ObjectTransformGizmo? currentGizmo;
    public TransformBehaviorType currentType;
    /// <summary>The spawn-point marker shown while editing; optional.</summary>
    public GameObject? spawnPoint;
    public GameObject? nudeModel;
    public SetTransformParams transformParams = SetTransformParams.Default;
    public bool moveChecked;
    public bool rotChecked;
    public bool scaleChecked;
    /// <summary>Tiling step of the tiling panel.</summary>
    public float tileIncrement = 0.1f;
    /// <summary>Most placed lights a map holds.</summary>
    public int lightCap = GameConsts.topLightElements;

    /// <summary>The follow body whose offset holds the zoom distance.</summary>
    public FollowCamera? Ct => ct ??= virtualCam;
    public Transform? CamAim => limiter.pivot;
    public ObjectTransformGizmo? CurrentGizmo => currentGizmo;

    private static IEditPanels? Panels => Seams.Peek<IEditPanels>();
    /// <summary>Map edit's own panel: the store, the item picker's marks and the panel's visibility are its alone.</summary>
    private static BasicEditPanel? MapPanel => UIController.inst?.editPanel as BasicEditPanel;

    public override InputHandler GetHandler() => new EditModeHandler(this);

    // ---- mode ----

    public override void OnModeStart()
    {
        if (virtualCam != null) virtualCam.enabled = true;
        // The clean view keeps the panel hidden until it is switched back.
        if (MapPanel is { } panel && !CleanPanel.Hiding) panel.IsActive = true;
        Panels?.CreateMode();
        if (UIController.inst?.menuPanel is { } menu) menu.IsActive = true;
        screenAim?.gameObject.SetActive(true);
        spawnPoint?.SetActive(true);
        SetNudeModel(true);
        SetAimRenderer(true);
        Seams.Get<IMovingProps>()?.SetMoveSelfBehavior(false, false);
        GameController.inst?.gizmoRoot?.SetActive(true);
    }

    public override void OnModeEnd()
    {
        Check();
        if (virtualCam != null) virtualCam.enabled = false;
        if (MapPanel is { } panel) panel.IsActive = false;
        screenAim?.gameObject.SetActive(false);
        spawnPoint?.SetActive(false);
        SetNudeModel(false);
        SetAimRenderer(false);
    }

    private void SetAimRenderer(bool isOn)
    {
        var r = CamAim?.gameObject.GetComponent<MeshRenderer>();
        if (r != null) r.enabled = isOn;
    }

    // ---- selection ----

    public void Select(GameObject target)
    {
        TakeSelection(target);
        Panels?.Show(target);
    }

    public void SelectSpecialProp(int id, GameObject? target)
    {
        if (target == null) return;
        TakeSelection(target);
        Panels?.Show(id, target);
    }

    // Selecting the same prop again keeps its gizmo as it is.
    private void TakeSelection(GameObject target)
    {
        if (target == currentObject) return;
        DisableGizmo();
        SetMoveNodeClear(target);
        ShowMoveNode(target);
        currentObject = target;
        Move();
    }

    /// <summary>A scene singleton or panel-only item: selected without a gizmo.</summary>
    public void SelectSpecial(int modId, GameObject? target)
    {
        Check();
        currentObject = target;
        Panels?.Show(modId, target);
    }

    public void SelectFlyPermission(int id)
    {
        Check();
        FlyPermisionPanel.Show(PanelModel.Edit);
        MapPanel?.HighlightItem(id);
    }

    /// <summary>The store button: opens the material store, or closes it when it is open.</summary>
    public void SwitchOnlinePrefabPanel()
    {
        var panels = MapPanel;
        if (panels == null) return;
        bool open = !panels.StoreVisible;
        Check();
        panels.StoreVisible = open;
        panels.HighlightOnlinePrefab(open);
    }

    /// <summary>Selects the top-level prop a tap hit; false when it hit no prop.</summary>
    public bool ClickTarget(GameObject? target)
    {
        var node = GameUtils.GetOuterMost<PropNode>(target);
        if (node == null) return false;
        if (node.mod == SpawnPointId) SelectSpecialProp(SpawnPointId, node.gameObject);
        else Select(node.gameObject);
        return true;
    }

    /// <summary>Deselects.</summary>
    public virtual void Check()
    {
        DisableGizmo();
        SetMoveNodeClear(null);
        Panels?.CreateMode();
        currentObject = null;
    }

    public void DisableGizmo()
    {
        if (currentGizmo != null) currentGizmo.Enabled = false;
        Selection<TransformBehavior>()?.Finish();
    }

    /// <summary>Hides a moving prop's path markers when the selection leaves it for something that is not one of them.</summary>
    public void SetMoveNodeClear(GameObject? obj)
    {
        if (currentObject == null) return;
        bool toMarker = obj != null && obj.GetComponent<IPathMarker>() != null;
        if (currentObject.GetComponent<IPathOwner>() is { } owner)
        {
            if (!toMarker) owner.ClearNodePrefabs();
        }
        else if (currentObject.GetComponent<IPathMarker>() is { Owner: { } markerOwner } && !toMarker)
            markerOwner.ClearNodePrefabs();
    }

    public void ShowMoveNode(GameObject? obj) => obj?.GetComponent<IPathOwner>()?.ShowAllNode();

    private T? Selection<T>() where T : class => SelectionEdits.Of<T>(currentObject);

    /// <summary>A locked selection refuses every change but unlocking, with the lock toast.</summary>
    private bool RefusedAsLocked()
    {
        if (!GameUtils.GetPropIsLock(currentObject)) return false;
        Toaster.Toast(LockedText);
        return true;
    }

    // ---- creation ----

    /// <summary>The item picker's entry.</summary>
    public void OnClickMenuButton(int itemId)
    {
        switch (itemId)
        {
            case 1000 or 1007 or (int)GameItemType.AmbientSound:
                SelectSpecial(itemId, null);
                break;
            case SpawnPointId:
                SelectSpecialProp(SpawnPointId, GameUtils.GetSpawnPoint());
                break;
            case 1002:
                SelectSpecial(itemId, GameUtils.GetSkybox());
                break;
            case 1003:
                SelectSpecial(itemId, GameUtils.GetGround());
                break;
            case 1004:
                SelectSpecial(itemId, GameUtils.GetDirLight());
                break;
            case 1005 or 1006:
                CreatePrimitive(itemId, true);
                break;
            case (int)GameItemType.PortalButton:
                int n = Seams.Get<IPropNumbers>()?.GetNextPid() ?? 1;
                CreatePortalPoint((int)GameItemType.PortalPoint, n, new Vector3(1, -0.2f, 0));
                CreatePortalPoint((int)GameItemType.PortalButton, n, Vector3.Zero);
                break;
            case (int)GameItemType.Switch or (int)GameItemType.MagneticBoard or (int)GameItemType.CollectStar:
                CreateLogicProp(itemId);
                break;
            case (int)GameItemType.TrapBox:
                var trap = CreatePrimitive(itemId, false);
                if (trap != null)
                {
                    Logger.Log(trap.name);
                    trap.GetComponent<IEditorCreated>()?.OnCreate();
                }
                break;
            case (int)GameItemType.FlyPermission:
                SelectFlyPermission(itemId);
                break;
            case MannequinId:
                SelectSpecialProp(MannequinId, GameUtils.GetNudeModel());
                break;
            default:
                CreatePrimitive(itemId, false);
                break;
        }
    }

    /// <summary>A primitive or light by item id at the drop point; null when a check refused it.</summary>
    public GameObject? CreatePrimitive(int id, bool checkForLight) =>
        Create(LibraryController.inst?.GetPrimitive(id), id, PrefabType.Single, checkForLight, checkNumbers: false, Vector3.Zero, copy =>
        {
            var look = copy.GetComponent<IDefaultColor>();
            var color = LibraryController.inst?.newColors.Get(0);
            if (look != null && color is { } c) look.SetDefaultColor(c);
        });

    public GameObject? CreateLogicProp(int id)
    {
        Logger.Log("创建开关");
        var copy = Create(LibraryController.inst?.GetSpecial(id), id, PrefabType.Logic, checkForLight: false, checkNumbers: true, Vector3.Zero, null);
        copy?.GetComponent<IEditorCreated>()?.OnCreate();
        return copy;
    }

    /// <summary>One part of a teleport pair, carrying the pair's number.</summary>
    public GameObject? CreatePortalPoint(int id, int index, Vector3 offset)
    {
        var copy = Create(LibraryController.inst?.GetSpecial(id), id, PrefabType.Logic, checkForLight: false, checkNumbers: true, offset, null,
            beforeSelect: c => GameUtils.FindBehaviour(c.GetComponent<PropNode>()!,
                id == (int)GameItemType.PortalButton ? BehaviorKey.PortalButton : BehaviorKey.PortalPoint)?.InitDefaultArg(index));
        return copy;
    }

    // Every refusal comes before the item counter rises, so a refused creation leaves it as it was.
    private GameObject? Create(PrefabTemplate? template, int id, PrefabType type, bool checkForLight, bool checkNumbers, Vector3 offset,
        Action<GameObject>? look, Action<GameObject>? beforeSelect = null)
    {
        var root = GameUtils.GetStage()?.GetPrefabNode();
        if (template == null || root == null)
        {
            EngineLog.Error($"EditModeController: item {id} has no template to create");
            return null;
        }
        if (checkNumbers && IsOverMax()) return null;
        var copy = template.Instantiate();
        if (checkForLight && TooManyLight(copy, inStage: false))
        {
            EngineObject.DestroyImmediate(copy);
            return null;
        }
        var gc = GameController.inst;
        if (gc != null && !gc.AddPrefabCount(1, true))
        {
            EngineObject.DestroyImmediate(copy);
            return null;
        }
        copy.transform.SetParent(root, false);
        copy.transform.localPosition = GetCreatePosition() + offset;
        copy.transform.localRotation = Quaternion.Identity;
        GameUtils.Snap(copy.transform, GameConsts.digitKept);
        var node = copy.GetComponent<PropNode>() ?? copy.AddComponent<PropNode>();
        node.type = (int)type;
        node.mod = id;
        look?.Invoke(copy);
        PropColliders.AddTo(copy);
        GameUtils.InitAllBehavior(copy);
        beforeSelect?.Invoke(copy);
        Select(copy);
        PropNodeManager.Inst.OnCreateProp(node, PropNodeManager.CreateWay.CREATE);
        return copy;
    }

    /// <summary>Places a prop the material store built; neither counted nor rounded.</summary>
    public void PutOnlineObject(GameObject target)
    {
        target.transform.localPosition = GetCreatePosition();
        target.transform.localRotation = Quaternion.Identity;
        Seams.Get<IMovingProps>()?.SetMoveSelfBehavior(false, false);
        if (TooManyLight(target))
        {
            EngineObject.Destroy(target);
            return;
        }
        Select(target);
    }

    /// <summary>Where a new prop goes: a little above what the camera sees through the drop point.</summary>
    public Vector3 GetCreatePosition() => TransformSteps.DropPoint(cam ?? Camera.main, genPoint, maxCamDist);

    /// <summary>Whether a teleport or switch number range is full (toasts when it is).</summary>
    public bool IsOverMax()
    {
        var numbers = Seams.Get<IPropNumbers>();
        if (numbers == null) return false;
        if (numbers.GetCurMax() >= DuplicateBehavior.MaxCount || numbers.SwitchIsOverMax(0))
        {
            Toaster.Toast(DuplicateBehavior.NumberLimitText);
            return true;
        }
        return false;
    }

    /// <summary>Whether the lights would pass the cap with <paramref name="target"/> standing in the stage (toasts when they would).</summary>
    public bool TooManyLight(GameObject target) => TooManyLight(target, inStage: true);

    /// <summary>
    /// One rule for every way in: the placed lights after the operation, against the cap. A target
    /// not yet in the stage adds its own lights to the count.
    /// </summary>
    private bool TooManyLight(GameObject target, bool inStage)
    {
        int own = CountLights(target);
        if (own == 0) return false;
        var root = GameUtils.GetStage()?.GetPrefabNode();
        int after = (root != null ? CountLights(root.gameObject) : 0) + (inStage ? 0 : own);
        if (after <= lightCap) return false;
        Toaster.Toast(GameConsts.tooMuchLightHint);
        return true;
    }

    /// <summary>Active lights in a tree: objects with a light prop behaviour or an engine light.</summary>
    public static int CountLights(GameObject root)
    {
        int n = 0;
        foreach (var t in root.GetComponentsInChildren<Transform>())
        {
            var go = t.gameObject;
            if (go.GetComponent<Light>() is { enabled: true } || go.GetComponent<LightBehavior>() is { enabled: true }) n++;
        }
        return n;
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
        Panels?.SetTransformMode(type, true);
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
        currentObject.GetComponent<SpawnPointConstrainer>()?.OnTransformed(null);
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

    /// <summary>The selection's local scale after a uniform step of <paramref name="dist"/>.</summary>
    public Vector3 GetUniformStepScale(float dist) =>
        ModelControllerUtil.GetUniformStepScale(currentObject?.transform.localScale ?? Vector3.One, dist);

    /// <summary>The smallest of the values above 0.1, or 0 when none is.</summary>
    public float GetBigEnoughMin(float x, float y, float z) => ModelControllerUtil.GetBigEnoughMin(x, y, z);

    private void Retarget() => currentGizmo?.SetTargetObject(currentObject);

    public override void CheckStepMove(bool isOn) => moveChecked = isOn;
    public override void CheckStepRotate(bool isOn) => rotChecked = isOn;
    public override void CheckStepScale(bool isOn) => scaleChecked = isOn;

    // ---- actions ----

    public void Remove()
    {
        if (RefusedAsLocked()) return;
        var remover = Selection<RemoveBehavior>();
        if (remover == null) return;
        remover.Remove();
        Check();
    }

    public void Duplicate()
    {
        if (currentObject == null) return;
        if (RefusedAsLocked()) return;
        var duplicator = Selection<DuplicateBehavior>();
        if (duplicator == null)
        {
            Logger.Log("Cannot Duplicate");
            Toaster.Toast(CannotDuplicateText);
            return;
        }
        // The copy's lights are the source's: the count after the copy is the stage's plus the source's again.
        if (TooManyLight(currentObject, inStage: false)) return;
        var copy = duplicator.Duplicate();
        if (copy == null) return;
        Check();
        Select(copy);
    }

    public void UnPack()
    {
        var node = Selection<PropNode>();
        if (node == null) return;
        if (RefusedAsLocked()) return;
        var group = node.gameObject;
        if (!SelectionEdits.MoveChildrenOut(group)) return;
        Check();
        Seams.Get<IMovingPropRegistry>()?.RemoveNode(group);
        var activeCtr = BehaviorKinds.ComponentOf(BehaviorKey.ActiveCtr);
        if (activeCtr != null)
            foreach (var c in group.GetComponentsInChildren<Component>(true))
                if (activeCtr.IsInstanceOfType(c)) EngineObject.Destroy(c);
        EngineObject.Destroy(group);
    }

    public void OnLockBtnClick() => SelectionEdits.ToggleLock(currentObject, Panels);

    public void OnEditHideBtnClick()
    {
        if (Selection<PropNode>() == null || RefusedAsLocked()) return;
        SelectionEdits.ToggleEditHide(currentObject, Panels, Toaster.Toast, Check);
    }

    public void OnEditHideResetBtnClick() => SelectionEdits.ShowAllEditHidden(Panels);

    // ---- looks ----

    private bool Editing => GameController.inst?.gameMode == GameController.GameMode.Edit;

    public override void SetColor(Color color, int id)
    {
        if (Editing) SelectionEdits.SetColor(currentObject, color, id);
    }

    public override void SetMaterial(Material? material, int id) => SelectionEdits.SetMaterial(currentObject, material, id);

    public void SetTexture(Texture? texture) => Selection<IColorMatLook>()?.SetTexture(texture);

    public void SetText(string text)
    {
        if (Editing) Selection<ITextLook>()?.SetText(text);
    }

    public void SetLight(float value, int fieldId)
    {
        if (Editing) Selection<ILightLook>()?.SetField(value, fieldId);
    }

    public void SetLightColor(Color color) => Selection<ILightLook>()?.SetColor(color);

    public void SetLightGradient(TripleColor colors) => StageSky()?.SetGradient(colors);

    public void SetSkybox(int skyboxId) => Selection<ISkyLook>()?.SetMaterial(skyboxId);

    public void SceneLightToDefault()
    {
        StageSky()?.SettingsToDefualt();
        Check();
    }

    /// <summary>A positive axis (0 counts as one) lowers the tiling by one step, a negative one raises it.</summary>
    public void AdjustTiling(int axis) => SelectionEdits.AdjustTiling(currentObject, axis, tileIncrement);

    private static ISkyLook? StageSky() => GameUtils.GetStage()?.gameObject.GetComponentInChildren<ISkyLook>();

    // ---- camera ----

    /// <summary>Puts the on-screen aim marker over the aim point.</summary>
    public void SetAim()
    {
        var camera = cam ?? Camera.main;
        if (screenAim == null || camera == null || CamAim == null) return;
        var p = camera.WorldToScreenPoint(CamAim.position);
        Logger.Log("SetAim " + p);
        screenAim.anchoredPosition = new Vector2(p.X, p.Y);
    }

    // ---- the mannequin and the saved poses ----

    /// <summary>
    /// The map reader's mannequin step: for the owner's new map (map type 1, no template) in edit
    /// mode, the mannequin stands at its saved pose, or at the chosen spawn point when none was saved.
    /// A rebuilt map moves the one mannequin instead of making another.
    /// </summary>
    public void SetModle(SpawnData? saved)
    {
        var gc = GameController.inst;
        var stage = GameUtils.GetStage();
        if (gc == null || stage == null || gc.gameInfo.mapType != 1 || gc.gameMode != GameController.GameMode.Edit || stage.tempId != 0) return;
        if (saved is { p: { } p, r: { } r })
            CreateModle(DataUtils.DeSerializeVector3(p), DataUtils.DeSerializeQuaternion(r));
        else if (GameUtils.GetSpawnPoint() is { } spawn)
            CreateModle(spawn.transform.position, spawn.transform.rotation);
    }

    public void CreateModle(Vector3 pos, Quaternion rot)
    {
        var stage = GameUtils.GetStage();
        if (stage == null) return;
        if (nudeModel == null || nudeModel.IsDestroyed)
        {
            var template = ResManager.Instance.LoadRes<PrefabTemplate>(MannequinPath);
            if (template == null)
            {
                ItemTemplates.RegisterInCurrentWorld();
                template = ResManager.Instance.LoadRes<PrefabTemplate>(MannequinPath);
            }
            if (template == null) return;
            nudeModel = template.Instantiate(stage.transform);
            var node = nudeModel.GetComponent<PropNode>() ?? nudeModel.AddComponent<PropNode>();
            node.type = (int)PrefabType.PGC;
            node.mod = MannequinId;
            PropColliders.AddTo(nudeModel);
        }
        nudeModel.transform.localPosition = pos;
        nudeModel.transform.localRotation = rot;
        nudeModel.SetActive(true);
    }

    public SpawnData GetModleData()
    {
        var t = nudeModel is { IsDestroyed: false } m ? m.transform : null;
        return new SpawnData(DataUtils.Vector3ToString(t?.position ?? Vector3.Zero), DataUtils.QuaternionToString(t?.rotation ?? Quaternion.Identity));
    }

    /// <summary>
    /// The map reader's edit-centre step: the centre takes the saved pose, and the edit camera's aim
    /// with it, so a reopened map is edited from where it was left.
    /// </summary>
    public void SetEditSpawn(SpawnData? saved)
    {
        if (mapCenter == null || saved is not { p: { } p, r: { } r }) return;
        mapCenter.position = DataUtils.DeSerializeVector3(p);
        mapCenter.rotation = DataUtils.DeSerializeQuaternion(r);
        if (CamAim is { } aim) aim.SetPositionAndRotation(mapCenter.position, mapCenter.rotation);
    }

    /// <summary>The edit spawn record: the centre, moved first to where the edit camera looks now.</summary>
    public SpawnData GetEditSpawnData()
    {
        var t = mapCenter;
        if (t != null && CamAim is { } aim) t.SetPositionAndRotation(aim.position, aim.rotation);
        return new SpawnData(DataUtils.Vector3ToString(t?.position ?? Vector3.Zero), DataUtils.QuaternionToString(t?.rotation ?? Quaternion.Identity));
    }

    public void SetNudeModel(bool isShow)
    {
        if (nudeModel is { IsDestroyed: false } m) m.SetActive(isShow);
    }
}
