/*
 * Chooses and places the transform buttons for a selection and drives the step panel beside them.
 * Build creates every button once, hidden except the pack button. ShowButtons then runs per
 * selection: it resets everything, asks Layout for an ordered list of slots, maps each entry to
 * its control through Slot and places it by its position in that list. SetMode is the separate
 * path for a channel change, which updates a toggle and hands the channel to the StepPanel.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The two-column grid of transform buttons beside the selected prop. Which buttons show, and in
/// which slot, follows the selected item's id, else its node type, and the game mode.
/// </summary>
public sealed class TransformButtonPanel : Panel
{
    /// <summary>
    /// Distance between neighbouring slots in both directions. SlotPosition puts slot 3 at (11,
    /// -406), the foot of the first column, and slot 4 at (132, -10), the top of the second; the
    /// extra 11 applies to the first column only.
    /// </summary>
    public const float Pitch = 132f;
    public const float BackgroundWidth = 246f;
    public const float BackgroundHeight = 564f;
    public const string LockText = "锁定";
    public const string UnlockText = "未锁";
    public const string OpenEyeText = "显示";
    public const string CloseEyeText = "隐藏";

    public CoToggle? moveToggle, rotationToggle, scaleToggle;
    public Button? duplicateButton, removeButton, unpackButton, packModeButton, uploadButton, lockButton, editHideButton;
    public string lockTex = LockText, unLockTex = UnlockText, openEyeTex = OpenEyeText, closeEyeTex = CloseEyeText;
    public RectTransform? background;
    public StepPanel? stepPanel;

    /// <summary>The local position of grid slot <paramref name="index"/>: columns of four, 132 apart.</summary>
    public static Vector3 SlotPosition(int index) =>
        new((index >= -3 && index <= 3 ? 11 : 0) + index / 4 * Pitch, -10 - index % 4 * Pitch, 4);

    /// <summary>
    /// The pack button is left out on purpose of this list's effect: it stays visible whatever is
    /// selected. The background is collapsed to zero width rather than deactivated.
    /// </summary>
    public void ResetButtons()
    {
        foreach (var c in new Component?[] { moveToggle, rotationToggle, scaleToggle, duplicateButton, removeButton, unpackButton, lockButton, editHideButton, uploadButton })
            c?.gameObject.SetActive(false);
        if (stepPanel != null) stepPanel.IsActive = false;
        if (background != null) background.sizeDelta = new Vector2(0, BackgroundHeight);
    }

    public void ShowButtons(GameObject? target, GameController.GameMode mode)
    {
        ResetButtons();
        // Placed before the node check, so it takes slot 0 even when nothing is selected.
        if (packModeButton != null) Place(packModeButton, 0);
        var node = target?.GetComponent<PropNode>();
        // A target without a PropNode is treated like no selection, and everything that was reset
        // stays hidden.
        if (node == null) return;
        if (stepPanel != null) stepPanel.IsActive = true;
        SetLockBtnState(node.isLock);
        SetEditHideBtnState(node.isEditHide);

        var layout = Layout(node.mod, (PrefabType)node.type, mode);
        // A type without a layout still keeps the step panel and the refreshed labels from above,
        // but gets no grid buttons, remove button or background.
        if (layout == null) return;
        // The position in the array is the slot on screen. A control that is null leaves its slot
        // empty, and the later ones do not move up.
        for (int i = 0; i < layout.Value.slots.Length; i++)
        {
            var c = Slot(layout.Value.slots[i]);
            if (c != null) ShowButton(c, i);
        }
        // The remove button is only switched on, not placed, because Build gave it a fixed
        // position outside the grid.
        if (layout.Value.remove) removeButton?.gameObject.SetActive(true);
        SetBackGround(layout.Value.slots.Length);
    }

    public enum Slotted { Move, Rotate, Scale, Duplicate, Lock, EditHide, Unpack, Upload }

    /// <summary>The grid of a selection, by item id first, else by node type; null for a type that shows nothing more.</summary>
    public static (Slotted[] slots, bool remove)? Layout(int mod, PrefabType type, GameController.GameMode mode)
    {
        bool edit = mode == GameController.GameMode.Edit;
        // A listed id returns here and its node type is never consulted, so these items get
        // neither scaling nor upload. The second value tells whether the remove button shows,
        // which it does not for 1001 and 1025.
        switch (mod)
        {
            case 1001: return (new[] { Slotted.Move, Slotted.Rotate }, false);
            case 1025: return (new[] { Slotted.Move }, false);
            case 1017: return (new[] { Slotted.Move }, true);
            case 1005: return (new[] { Slotted.Move, Slotted.Duplicate }, true);
            case 1006:
            case 1016: return (new[] { Slotted.Move, Slotted.Rotate, Slotted.Duplicate }, true);
            case 1020: return (new[] { Slotted.Move, Slotted.Rotate, Slotted.Duplicate, Slotted.Lock, Slotted.EditHide }, true);
        }
        // These six take slots 0 to 5. Anything added below follows in slots 6 and 7, so the order
        // of the Add calls sets the place on screen.
        var common = new List<Slotted> { Slotted.Move, Slotted.Rotate, Slotted.Scale, Slotted.Duplicate, Slotted.Lock, Slotted.EditHide };
        switch (type)
        {
            case PrefabType.Single:
                if (edit) common.Add(Slotted.Upload);
                return (common.ToArray(), true);
            case PrefabType.Basic:
                // In map edit mode this type fills the whole grid, with unpack in slot 6 and
                // upload in slot 7. In other modes it stops at seven buttons.
                common.Add(Slotted.Unpack);
                if (edit) common.Add(Slotted.Upload);
                return (common.ToArray(), true);
            case PrefabType.UGC:
            case PrefabType.PGC:
            case PrefabType.Logic:
                // Only UGC can gain upload here; PGC and Logic keep the six common buttons in
                // every mode.
                if (edit && type == PrefabType.UGC) common.Add(Slotted.Upload);
                return (common.ToArray(), true);
            default:
                return null;
        }
    }

    /// <summary>
    /// Upload is matched by the default arm, so a new Slotted value needs its own arm or it will
    /// bring up the upload button.
    /// </summary>
    private Component? Slot(Slotted s) => s switch
    {
        Slotted.Move => moveToggle,
        Slotted.Rotate => rotationToggle,
        Slotted.Scale => scaleToggle,
        Slotted.Duplicate => duplicateButton,
        Slotted.Lock => lockButton,
        Slotted.EditHide => editHideButton,
        Slotted.Unpack => unpackButton,
        _ => uploadButton,
    };

    public void ShowButton(Component button, int order)
    {
        button.gameObject.SetActive(true);
        Place(button, order);
    }

    private static void Place(Component c, int index)
    {
        var p = SlotPosition(index);
        if (c.gameObject.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(p.X, p.Y);
        // Only Z is replaced, which keeps the X and Y just set through anchoredPosition.
        c.transform.localPosition = c.transform.localPosition with { Z = p.Z };
    }

    /// <summary>
    /// The width depends only on whether there are buttons at all; it is the full two columns even
    /// for a single one.
    /// </summary>
    public void SetBackGround(int numOfButton)
    {
        if (background != null) background.sizeDelta = new Vector2(numOfButton > 0 ? BackgroundWidth : 0, BackgroundHeight);
    }

    /// <summary>
    /// The label states the current condition, not what a tap would do.
    /// </summary>
    public void SetLockBtnState(bool isLock) => SetLabel(lockButton, isLock ? lockTex : unLockTex);

    public void SetEditHideBtnState(bool isHide) => SetLabel(editHideButton, isHide ? closeEyeTex : openEyeTex);

    private static void SetLabel(Button? b, string text)
    {
        if (b?.gameObject.GetComponentInChildren<Text>(true) is { } t) t.text = text;
    }

    /// <summary>
    /// Other channel types are ignored. Switching a toggle off leaves the step panel on its last
    /// channel, which changes only when some channel is switched on.
    /// </summary>
    public void SetMode(TransformBehaviorType type, bool isOn)
    {
        var toggle = type switch
        {
            TransformBehaviorType.Scale => scaleToggle,
            TransformBehaviorType.Rotate => rotationToggle,
            TransformBehaviorType.Move => moveToggle,
            _ => null,
        };
        if (toggle == null) return;
        toggle.IsOn = isOn;
        if (isOn) stepPanel?.Set(type);
    }

    /// <summary>
    /// The panel on the right edge of a parent, its buttons bound to the map edit mode; unbound when
    /// <paramref name="bindToMapEdit"/> is false, for a mode that binds them itself.
    /// </summary>
    public static TransformButtonPanel Build(Transform parent, bool bindToMapEdit = true)
    {
        var panel = new TransformButtonPanel();
        var root = new UINode("TransformButtonPanel")
        {
            Rect = { anchorMin = new(1, 1), anchorMax = new(1, 1), pivot = new(1, 1), anchoredPosition = new(-284, -150), sizeDelta = new(BackgroundWidth, BackgroundHeight) },
            Children =
            {
                new UINode("Background")
                {
                    // Starts at zero width and stays invisible until SetBackGround widens it.
                    Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), sizeDelta = new(0, BackgroundHeight) },
                    Components = { UISkin.Panel(UISkin.PanelColor) },
                },
            },
        }.Build(parent);
        root.AddComponent(panel);
        panel.background = root.transform.Find("Background")!.gameObject.GetComponent<RectTransform>();
        var group = root.AddComponent<CoToggleGroup>();
        Button Make(string name, string label, Action? act)
        {
            var node = UIParts.Button(name, label, new Vector2(110, 110), out var b);
            node.Rect.anchorMin = node.Rect.anchorMax = new Vector2(0, 1);
            node.Rect.pivot = new Vector2(0, 1);
            node.Build(root.transform);
            // When the caller binds the buttons itself, the actions passed in are dropped,
            // including those of the toggles and the pack button.
            if (act != null && bindToMapEdit) b.onClick.AddListener(act);
            return b;
        }
        CoToggle MakeToggle(string name, string label, Action act)
        {
            var b = Make(name, label, act);
            // The toggle sits on the same object as its button, so showing or placing one moves
            // both. All three channels share one group.
            var t = b.gameObject.AddComponent<CoToggle>();
            t.group = group;
            return t;
        }
        // Made first, so the grid's slot 0 covers it when a selection fills the grid.
        panel.packModeButton = Make("PackModeButton", "打包", () => GameController.inst?.ToPackMode());
        panel.moveToggle = MakeToggle("MoveToggle", "移动", () => EditPanelHost.Edit?.Move());
        panel.rotationToggle = MakeToggle("RotationToggle", "旋转", () => EditPanelHost.Edit?.Rotate());
        panel.scaleToggle = MakeToggle("ScaleToggle", "缩放", () => EditPanelHost.Edit?.Scale());
        panel.duplicateButton = Make("DuplicateButton", "复制", () => EditPanelHost.Edit?.Duplicate());
        panel.unpackButton = Make("UnpackButton", "解组", () => EditPanelHost.Edit?.UnPack());
        panel.lockButton = Make("LockButton", UnlockText, () => EditPanelHost.Edit?.OnLockBtnClick());
        panel.editHideButton = Make("EditHideButton", OpenEyeText, () => EditPanelHost.Edit?.OnEditHideBtnClick());
        panel.uploadButton = Make("UploadButton", "上传", () => EditPanelHost.Edit?.gameObject.GetComponent<OnlineStoreController>()?.Save());
        panel.removeButton = Make("RemoveButton", "删除", () => EditPanelHost.Edit?.Remove());
        var rm = panel.removeButton.gameObject.GetComponent<RectTransform>()!;
        // Anchored to the panel's bottom centre with its lower edge 130 below it; at 110 tall, the
        // button hangs 20 under the panel.
        rm.anchorMin = rm.anchorMax = rm.pivot = new Vector2(0.5f, 0);
        rm.anchoredPosition = new Vector2(0, -130);
        // Unlike the other buttons, the steps are bound in both cases: the flag only chooses which
        // edit mode receives them.
        panel.stepPanel = StepPanel.Build(root.transform, null, bindToMapEdit ? axis => EditPanelHost.Edit?.Step(axis) : axis => EditPanelHost.ResEdit?.Step(axis));
        // Comes last because it skips controls that are still null, and those would stay visible.
        panel.ResetButtons();
        return panel;
    }
}
