/*
 * Edits the map's directional light through three sliders, two colour pickers and a reset button.
 * Build lays out the tree and stores the pickers, Init wires the listeners, and Set pushes a
 * light's present values into the sliders. Row numbers 0, 1 and 2 are also the slider index and
 * the field number sent to the edit mode, so Build, Set and IsAngle must keep the same order.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>The map's directional light: intensity, two angles, its colour, the sky gradient and the default button.</summary>
public sealed class DirLightPanel : LightPanel
{
    public const string DefaultText = "恢复默认";

    public DirLightColorPanel? colorPanel;
    public SceneColorPanel? sceneColorPanel;
    public Button? defaultButton;

    protected override bool IsAngle(int slider) => slider > 0;

    protected override IEnumerable<SelectionPanel> Pickers()
    {
        if (colorPanel != null) yield return colorPanel;
        if (sceneColorPanel != null) yield return sceneColorPanel;
    }

    public override void Init(GameObject parent)
    {
        base.Init(parent);
        // Looked up by the node name that Build gives the button; if the two names differ, the
        // field stays null and taps go unheard.
        defaultButton = gameObject.transform.Find("Button")?.gameObject.GetComponent<Button>();
        defaultButton?.onClick.AddListener(() => EditPanelHost.Edit?.SceneLightToDefault());
    }

    public void Set(LightBehavior behaviour)
    {
        SetSlider(0, behaviour.UIIntensity());
        SetSlider(1, behaviour.anglex);
        SetSlider(2, behaviour.angley);
    }

    public static DirLightPanel Build(Transform parent)
    {
        var go = Frame(parent, "DirLightPanel", 3, twoStrips: true);
        SliderRow(go.transform, "亮度", 0);
        SliderRow(go.transform, "角度X", 1, 360);
        SliderRow(go.transform, "角度Y", 2, 360);
        var node = UIParts.Button("Button", DefaultText, new System.Numerics.Vector2(200, 70), out _);
        node.Rect.anchorMin = node.Rect.anchorMax = node.Rect.pivot = new System.Numerics.Vector2(1, 0);
        node.Rect.anchoredPosition = new System.Numerics.Vector2(0, -80);
        node.Build(go.transform);
        var panel = new DirLightPanel();
        go.AddComponent(panel);
        // Strip index 1 stands above index 0, so the light's colours sit over the sky gradient.
        panel.colorPanel = Strip(new DirLightColorPanel(), go.transform, "ColorPanel", 1);
        panel.sceneColorPanel = Strip(new SceneColorPanel(), go.transform, "SceneColorPanel", 0);
        return panel;
    }
}
