/*
 * Binds a column of sliders to a list of shared value objects. Init builds the rows and ties
 * slider i to roleArgs[i]; OnSliderChange then writes each move into that object, where the owner
 * of the list sees it. The reset targets in defValues are kept apart, set by SetSliderValue or
 * SetDefalutValue and applied by OnResetClick. Resetting only moves the sliders, so the values
 * follow through the same change listener.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The slider panel of a face part, the hat or the glasses: one named slider per placement value,
/// a reset to the style's defaults and a way back to the style grid.
/// </summary>
public class RoleAdjustView : Component
{
    /// <summary>Height of one slider row.</summary>
    public const float RowHeight = 110;

    public Button? ResetBtn;
    public Button? ReturnBtn;
    /// <summary>Makes one slider row under the container: its slider, and its name text as the first child.</summary>
    public Func<Transform, Slider> AdjustItem = BuildRow;
    public RectTransform? AdjustParent;
    public GameObject? StyleView;
    public List<ObjectValue<float>> roleArgs = new();
    public readonly List<Slider> sliders = new();
    /// <summary>
    /// May be shorter than sliders; rows without a default keep their position on reset.
    /// </summary>
    public List<float> defValues = new();

    protected override void OnStart()
    {
        ResetBtn?.onClick.AddListener(OnResetClick);
        ReturnBtn?.onClick.AddListener(OnReturnClick);
    }

    /// <summary>
    /// Expects an empty panel: rows are placed from the top and appended to sliders, so slider i
    /// matches values[i] only if the list starts empty. The values list is kept, not copied.
    /// </summary>
    public void Init(IReadOnlyList<string> names, List<ObjectValue<float>> values)
    {
        roleArgs = values;
        var parent = AdjustParent != null ? AdjustParent.transform : transform;
        for (int i = 0; i < values.Count; i++)
        {
            var slider = AdjustItem(parent);
            if (slider.GetComponent<RectTransform>() is { } rt)
            {
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(1, 1);
                rt.pivot = new Vector2(0.5f, 1);
                rt.sizeDelta = new Vector2(0, RowHeight);
                // Rows hang from the container's top edge, so y goes down: the third row sits at
                // -220.
                rt.anchoredPosition = new Vector2(0, -i * RowHeight);
            }
            if (slider.transform.childCount > 0 && slider.transform.GetChild(0).gameObject.GetComponent<Text>() is { } label)
                label.text = i < names.Count ? names[i] : "";
            // The listener needs its own copy, because a for loop's variable is shared by the
            // lambdas made in it and would end at values.Count.
            int index = i;
            slider.onValueChanged.AddListener(p => OnSliderChange(index, p));
            slider.value = values[i].Value;
            sliders.Add(slider);
        }
    }

    public void OnSliderChange(int index, float position)
    {
        // Drops NaN, infinities and indexes without a value, so roleArgs receives only finite
        // numbers.
        if (index < 0 || index >= roleArgs.Count || !float.IsFinite(position)) return;
        // Keeps two decimals, so 0.126 is stored as 0.13 while the slider itself is left where it
        // is.
        roleArgs[index].Value = (float)Math.Round(position, 2, MidpointRounding.ToEven);
    }

    /// <summary>Makes <paramref name="values"/> the reset targets and moves the sliders there.</summary>
    public void SetSliderValue(List<float> values)
    {
        defValues = values;
        for (int i = 0; i < sliders.Count && i < values.Count; i++) sliders[i].value = values[i];
    }

    /// <summary>
    /// Changes only the reset targets; the sliders and the current values stay put until
    /// OnResetClick.
    /// </summary>
    public void SetDefalutValue(List<float> values) => defValues = values;

    public virtual void OnResetClick()
    {
        for (int i = 0; i < sliders.Count && i < defValues.Count; i++) sliders[i].value = defValues[i];
    }

    public virtual void OnReturnClick()
    {
        gameObject.SetActive(false);
        StyleView?.SetActive(true);
    }

    /// <summary>The slider row template: the name on the left, a 0..1 track with a handle on the right.</summary>
    public static Slider BuildRow(Transform parent)
    {
        // Filled by the Then callbacks while the tree is built, so they can be handed to the
        // slider only after Build.
        RectTransform fill = null!, handle = null!;
        var slider = new Slider { minValue = 0, maxValue = 1 };
        new UINode("AdjustItem")
        {
            Components = { new Image { color = Color.clear }, slider },
            Children =
            {
                new UINode("Name")
                {
                    Rect = { anchorMin = new(0, 0), anchorMax = new(0, 1), pivot = new(0, 0.5f), sizeDelta = new(200, 0) },
                    Components = { new Text { fontSize = 34, color = new Color(0.2f, 0.2f, 0.3f), alignment = TextAnchor.MiddleLeft } },
                },
                new UINode("Track")
                {
                    Rect = { anchorMin = new(0, 0.5f), anchorMax = new(1, 0.5f), offsetMin = new(220, -8), offsetMax = new(-40, 8) },
                    Components = { UISkin.Panel(new Color(0.82f, 0.82f, 0.9f)) },
                    Children =
                    {
                        new UINode("Fill") { Rect = { anchorMin = new(0, 0), anchorMax = new(0, 1), pivot = new(0, 0.5f), sizeDelta = Vector2.Zero }, Components = { UISkin.Panel(new Color(0.72f, 0.7f, 0.95f)) }, Then = g => fill = g.GetComponent<RectTransform>()! },
                        new UINode("Handle") { Rect = { anchorMin = new(0, 0.5f), anchorMax = new(0, 0.5f), sizeDelta = new(52, 52) }, Components = { UISkin.Panel(RoleClassifyItem.DefColor) }, Then = g => handle = g.GetComponent<RectTransform>()! },
                    },
                },
            },
        }.Build(parent);
        // Leaves the row's own clear image as the one pointer target, so a press on the name,
        // track or handle lands on the object that holds the slider.
        foreach (var g in slider.GetComponentsInChildren<Image>(true)) if (!ReferenceEquals(g.gameObject, slider.gameObject)) g.raycastTarget = false;
        slider.fillRect = fill;
        slider.handleRect = handle;
        return slider;
    }
}
