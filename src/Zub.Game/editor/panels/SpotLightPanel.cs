/*
 * Build creates three slider rows and a colour strip, and Set loads a light's values into those
 * sliders by number, so both must agree that 0 is intensity, 1 is angle and 2 is range.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>A spot light: intensity, cone angle, range and colour.</summary>
public sealed class SpotLightPanel : LightPanel
{
    public LightColorPanel? colorPanel;

    /// <summary>
    /// Must name the same row that Build creates with the 180 argument.
    /// </summary>
    protected override bool IsAngle(int slider) => slider == 1;

    protected override IEnumerable<SelectionPanel> Pickers()
    {
        if (colorPanel != null) yield return colorPanel;
    }

    public void Set(LightBehavior behaviour)
    {
        SetSlider(0, behaviour.UIIntensity());
        SetSlider(1, behaviour.spotAngle);
        SetSlider(2, behaviour.UIRange());
    }

    public static SpotLightPanel Build(Transform parent)
    {
        var go = Frame(parent, "SpotLightPanel", 3, twoStrips: false);
        SliderRow(go.transform, "亮度", 0);
        SliderRow(go.transform, "角度", 1, 180);
        SliderRow(go.transform, "范围", 2);
        var panel = new SpotLightPanel();
        go.AddComponent(panel);
        panel.colorPanel = Strip(new LightColorPanel(), go.transform, "ColorPanel", 0);
        return panel;
    }
}
