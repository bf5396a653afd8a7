/*
 * Edits a point light through two sliders, row 0 for intensity and row 1 for range, and a strip of
 * colour buttons. Build makes the rows and the strip; Set then loads the sliders from the light's
 * UI values.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>A point light: intensity, range and colour.</summary>
public sealed class PointLightPanel : LightPanel
{
    public LightColorPanel? colorPanel;

    protected override bool IsAngle(int slider) => false;

    protected override IEnumerable<SelectionPanel> Pickers()
    {
        if (colorPanel != null) yield return colorPanel;
    }

    public void Set(LightBehavior behaviour)
    {
        // Slider numbers match the rows made in Build: 0 is 亮度, 1 is 范围.
        SetSlider(0, behaviour.UIIntensity());
        SetSlider(1, behaviour.UIRange());
    }

    public static PointLightPanel Build(Transform parent)
    {
        var go = Frame(parent, "PointLightPanel", 2, twoStrips: false);
        SliderRow(go.transform, "亮度", 0);
        SliderRow(go.transform, "范围", 1);
        var panel = new PointLightPanel();
        go.AddComponent(panel);
        panel.colorPanel = Strip(new LightColorPanel(), go.transform, "ColorPanel", 0);
        return panel;
    }
}
