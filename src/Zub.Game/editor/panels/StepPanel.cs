/*
 * Shows one of two sets of step buttons and passes each tap to the step callback as a signed axis
 * number. Build creates both sets and three toggles, then Bind attaches the toggles to the mode's
 * step checks. Set is called when the transform channel changes: it hides the previous channel's
 * toggle, records the new one in currentToggle and picks the button set. The scale listener reads
 * currentToggle too, so that field decides whether flipping the scale toggle may swap the buttons.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The step buttons of the active channel, with the toggle of the channel's second step size: per-axis
/// steps, or for scale with the toggle on the whole-size steps (the only ones a uniformly scaled prop gets).
/// </summary>
public sealed class StepPanel : Panel
{
    public const string BigStepText = "大步长";

    public ModeController? mController;
    public Panel? buttonsNode;
    public Panel? extraButtonNode;
    public Toggle? moveToggle;
    public Toggle? scaleToggle;
    public Toggle? rotToggle;
    public Toggle? currentToggle;

    /// <summary>The mode set in the scene, else the map edit mode of the running scene.</summary>
    private ModeController? Mode => mController ?? EditPanelHost.Edit;

    /// <summary>
    /// Run once, after the toggles are assigned: a null toggle is skipped silently and would stay
    /// without a listener. Mode is looked up at each change, so a mode that appears later is still
    /// reached.
    /// </summary>
    private void Bind()
    {
        moveToggle?.onValueChanged.AddListener(isOn => Mode?.CheckStepMove(isOn));
        scaleToggle?.onValueChanged.AddListener(isOn =>
        {
            Mode?.CheckStepScale(isOn);
            // The scale channel swaps to the whole-size steps while its toggle is on.
            if (currentToggle == scaleToggle) ShowButtons(!isOn);
        });
        rotToggle?.onValueChanged.AddListener(isOn => Mode?.CheckStepRotate(isOn));
    }

    /// <summary>
    /// A missing scale or rotate toggle ends the switch early, with the old toggle already hidden
    /// and the button set unchanged.
    /// </summary>
    public void Set(TransformBehaviorType behaviorType)
    {
        currentToggle?.gameObject.SetActive(false);
        switch (behaviorType)
        {
            case TransformBehaviorType.Scale:
                if (scaleToggle == null) return;
                scaleToggle.gameObject.SetActive(true);
                // Assigned before isOn is touched below, because the listener from Bind swaps the
                // buttons only when currentToggle is the scale toggle.
                currentToggle = scaleToggle;
                ShowButtons(!scaleToggle.isOn);
                // With no mode or no selected target this is false, so the toggle stays usable.
                bool uniform = Mode?.CurrentTarget?.GetComponent<UniformScaleConstrainer>() != null;
                scaleToggle.interactable = !uniform;
                // ShowButtons above used the toggle's earlier value, so for a uniform prop the
                // change to the whole-size buttons comes through the listener from Bind.
                if (uniform) scaleToggle.isOn = true;
                break;
            case TransformBehaviorType.Rotate:
                if (rotToggle == null) return;
                rotToggle.gameObject.SetActive(true);
                currentToggle = rotToggle;
                ShowButtons(true);
                break;
            case TransformBehaviorType.Move:
                moveToggle?.gameObject.SetActive(false);
                currentToggle = moveToggle;
                ShowButtons(true);
                break;
        }
    }

    /// <summary>
    /// The two sets are kept opposite: true shows the per-axis buttons, false the whole-size ones.
    /// </summary>
    public void ShowButtons(bool isOn)
    {
        if (buttonsNode != null) buttonsNode.IsActive = isOn;
        if (extraButtonNode != null) extraButtonNode.IsActive = !isOn;
    }

    /// <summary>
    /// The number is the axis (1 X, 2 Y, 3 Z) and its sign the direction. The order fills the grid
    /// row by row, so each axis gets one row with plus on the left.
    /// </summary>
    private static readonly (string label, int axis)[] AxisSteps =
    {
        ("X+", 1), ("X-", -1), ("Y+", 2), ("Y-", -2), ("Z+", 3), ("Z-", -3),
    };

    /// <summary>
    /// Axis 4 stands for the whole size, positive to enlarge and negative to shrink.
    /// </summary>
    private static readonly (string label, int axis)[] WholeSteps = { ("放大", 4), ("缩小", -4) };

    /// <summary>The panel under a parent, bound to a mode whose step entry the buttons call.</summary>
    public static StepPanel Build(Transform parent, ModeController? mode, Action<int> step)
    {
        var panel = new StepPanel { mController = mode };
        var root = new UINode("StepPanel")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(1, 1), anchoredPosition = new(-10, 0), sizeDelta = new(210, 440) },
            Components = { UISkin.Panel(UISkin.PanelColor) },
        }.Build(parent);
        root.AddComponent(panel);
        panel.buttonsNode = StepSet(root.transform, "Buttons", AxisSteps, step);
        panel.extraButtonNode = StepSet(root.transform, "ExtraButtons", WholeSteps, step);
        panel.extraButtonNode.IsActive = false;
        Toggle Make(string name)
        {
            var node = UIParts.Toggle(name, BigStepText, out var t);
            node.Rect.anchorMin = node.Rect.anchorMax = new Vector2(0.5f, 0);
            node.Rect.pivot = new Vector2(0.5f, 0);
            node.Rect.anchoredPosition = new Vector2(0, 12);
            node.Rect.sizeDelta = new Vector2(190, 64);
            node.Build(root.transform).SetActive(false);
            return t;
        }
        panel.moveToggle = Make("MoveToggle");
        panel.scaleToggle = Make("ScaleToggle");
        panel.rotToggle = Make("RotToggle");
        // Has to follow the three Make calls, which supply the toggles it listens to.
        panel.Bind();
        return panel;
    }

    private static Panel StepSet(Transform parent, string name, (string label, int axis)[] steps, Action<int> step)
    {
        var go = new UINode(name) { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero } }.Build(parent);
        for (int i = 0; i < steps.Length; i++)
        {
            var (label, axis) = steps[i];
            var node = UIParts.Button("Step" + label, label, new Vector2(88, 88), out var b);
            node.Rect.anchorMin = node.Rect.anchorMax = new Vector2(0, 1);
            node.Rect.pivot = new Vector2(0, 1);
            // Two columns at a pitch of 98, which leaves 10 between the 88-wide buttons. Step 3,
            // for example, lands in column 1, row 1, at (110, -110).
            node.Rect.anchoredPosition = new Vector2(12 + (i % 2) * 98, -12 - (i / 2) * 98);
            node.Build(go.transform);
            b.onClick.AddListener(() => step(axis));
        }
        return go.AddComponent<Panel>();
    }
}
