/*
 * Shared base of the light panels: it builds their slider rows and picker strips and turns slider
 * moves into edit mode calls. A subclass builds the tree with Frame, SliderRow and Strip; Init
 * then collects the sliders and labels and attaches OnSlider. Each change runs through OnSlider,
 * which writes the label and hands the whole number to Send. SetSlider takes the same path, so
 * loading a value also sends it.
 */
using System.Globalization;
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A light's edit panel: sliders 0 to 100 with a number label each and a colour strip. A slider's
/// whole value goes with its field number to the edit mode's light setter.
/// </summary>
public abstract class LightPanel : Panel
{
    public const string Degree = "\u00BA";

    public Slider[] sliders = Array.Empty<Slider>();
    public Text[] texts = Array.Empty<Text>();

    /// <summary>Whether slider i's label is an angle (the degree mark follows the number).</summary>
    protected abstract bool IsAngle(int slider);

    /// <summary>
    /// Read once, during Init, so a subclass must have stored its pickers by then or they are not
    /// initialised here.
    /// </summary>
    protected abstract IEnumerable<SelectionPanel> Pickers();

    public override void Init(GameObject parent)
    {
        // A slider's place in this array becomes its field number, so the order in which rows are
        // built matters.
        sliders = gameObject.GetComponentsInChildren<Slider>(true).ToArray();
        // The name filter leaves out the row titles and button labels, so that texts[i] belongs to
        // the same row as sliders[i].
        texts = gameObject.GetComponentsInChildren<Text>(true).Where(t => t.gameObject.name == "Value").ToArray();
        for (int i = 0; i < sliders.Length; i++)
        {
            // A for loop shares one variable among its lambdas; without this copy every slider
            // would report the final value of i.
            int field = i;
            sliders[i].onValueChanged.AddListener(v => OnSlider(field, v));
        }
        foreach (var p in Pickers()) p.Init();
    }

    private void OnSlider(int field, float v)
    {
        // NaN and infinity have no meaningful int value, so they are dropped before the cast.
        if (!float.IsFinite(v)) return;
        // Cuts toward zero instead of rounding: 49.9 gives 49.
        int n = (int)MathF.Truncate(v);
        if (field < texts.Length) texts[field].text = n.ToString(CultureInfo.InvariantCulture) + (IsAngle(field) ? Degree : "");
        Send(n, field);
    }

    // Both edit modes hear it; each acts only while its own game mode runs.
    protected virtual void Send(int n, int field)
    {
        EditPanelHost.Edit?.SetLight(n, field);
        EditPanelHost.ResEdit?.SetLight(n, field);
    }

    /// <summary>Sets slider i, its handler following as a drag would.</summary>
    protected void SetSlider(int i, float value)
    {
        if (i >= sliders.Length || !float.IsFinite(value)) return;
        var s = sliders[i];
        // Assigning the value a slider already holds may raise no event, so the event is invoked
        // by hand. A new slider at 0 that is given 0 thus still updates its label and sends.
        if (s.value == value) s.onValueChanged.Invoke(s.value);
        else s.value = value;
    }

    /// <summary>A titled row: name label, slider 0 to <paramref name="max"/> in whole steps, value label.</summary>
    protected static void SliderRow(Transform parent, string title, int row, float max = 100)
    {
        Slider slider = null!;
        RectTransform fill = null!, handle = null!;
        new UINode("Row" + row)
        {
            // Rows are 80 high and start 90 apart: row 0 at -20, row 1 at -110, row 2 at -200.
            Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -20 - row * 90), sizeDelta = new(-40, 80) },
            Children =
            {
                new UINode("Title")
                {
                    Rect = { anchorMin = new(0, 0), anchorMax = new(0, 1), pivot = new(0, 0.5f), sizeDelta = new(130, 0) },
                    Components = { UISkin.Label(title, 30, TextAnchor.MiddleLeft) },
                },
                new UINode("Slider")
                {
                    Rect = { anchorMin = new(0, 0.5f), anchorMax = new(1, 0.5f), offsetMin = new(140, -14), offsetMax = new(-110, 14) },
                    Components = { UISkin.Panel(new Color(1, 1, 1, 0.25f)), (slider = new Slider { minValue = 0, maxValue = max, wholeNumbers = true }) },
                    Children =
                    {
                        new UINode("Fill") { Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = UISkin.ButtonColor, raycastTarget = false } }, Then = go => fill = go.GetComponent<RectTransform>()! },
                        new UINode("Handle")
                        {
                            Rect = { sizeDelta = new(40, 48) },
                            Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = Color.white, raycastTarget = false } },
                            Then = go => handle = go.GetComponent<RectTransform>()!,
                        },
                    },
                },
                new UINode("Value")
                {
                    Rect = { anchorMin = new(1, 0), anchorMax = new(1, 1), pivot = new(1, 0.5f), sizeDelta = new(100, 0) },
                    Components = { UISkin.Label("0", 30) },
                },
            },
        }.Build(parent);
        // With zero offsets the fill covers exactly the area between its anchors.
        fill.offsetMin = fill.offsetMax = Vector2.Zero;
        // The rects are known only once Build has run the Then callbacks, so they are handed to
        // the slider here.
        slider.fillRect = fill;
        slider.handleRect = handle;
    }

    /// <summary>The panel's frame at the left of the screen, above the bottom strip.</summary>
    protected static GameObject Frame(Transform parent, string name, int rows, bool twoStrips)
    {
        // 90 for each row and 110 for each strip: three rows with two strips give 40 + 270 + 220 =
        // 530.
        float height = 40 + rows * 90 + (twoStrips ? 220 : 110);
        return new UINode(name)
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(24, -150), sizeDelta = new(760, height) },
            Components = { UISkin.Panel(UISkin.PanelColor) },
        }.Build(parent);
    }

    protected static T Strip<T>(T picker, Transform parent, string name, int index) where T : SelectionPanel
    {
        var p = SelectionPanel.Build(picker, parent, name, false, new Vector2(720, 100), new Vector2(64, 64));
        var rt = p.gameObject.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
        rt.pivot = new Vector2(0.5f, 0);
        // Counted up from the bottom edge: index 0 at 12, index 1 at 122. The step matches the 110
        // that Frame reserves for a strip.
        rt.anchoredPosition = new Vector2(0, 12 + index * 110);
        return p;
    }
}
