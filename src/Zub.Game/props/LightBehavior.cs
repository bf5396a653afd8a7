/*
 * Keeps a light's kind, colour, strength, reach and angles in fields and pushes them to a child
 * Light, the bulb's emission colour or the transform. ParseAttr and DirLightToDefault fill the
 * fields alone, and Init then applies them according to type, so loading belongs before Init.
 * Later edits come through SetField or the setters, which store the value and apply it directly.
 * The fields hold real values; slider positions are converted on the way in and out, and ToAttr
 * saves the real values.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Drives one light: the stage's directional light (saved in the map root's light record) or a
/// placed point or spot light (saved as the light attribute), with the sliders' value ranges and
/// the glow of the placed light's bulb.
/// </summary>
public sealed class LightBehavior : PropDataBehavior, IAttribute, ILightLook
{
    /// <summary>Counts starts in this map scene; reset when the scene starts.</summary>
    public static int totalNum
    {
        // The count lives in the current world's services, so it belongs to that world and not to
        // the process.
        get => World.Current.Services.Get<LightCounter>().value;
        set => World.Current.Services.Get<LightCounter>().value = value;
    }

    public LightType type = LightType.Point;
    private Light? targetLight;
    private Renderer? rd;
    /// <summary>What the intensity slider's 0 to 100 maps onto.</summary>
    public Vector2 intensityRange = new(0, 3);
    public float realIntensity = 1f;
    public Color color = Color.white;
    public int anglex;
    public int angley;
    /// <summary>What the range slider's 0 to 100 maps onto.</summary>
    public Vector2 spotRange = new(1, 20);
    public float realRange = 10f;
    public int spotAngle = 30;

    public Light? TargetLight
    {
        get
        {
            // Looked up again once the cached light is gone, inactive children included. With no
            // light below the prop this stays null, and the setters then update just their fields.
            if (targetLight == null || targetLight.IsDestroyed) targetLight = GetComponentInChildren<Light>(true);
            return targetLight;
        }
    }

    /// <summary>The visible bulb.</summary>
    public Renderer? Rd
    {
        get
        {
            if (rd == null || rd.IsDestroyed) rd = GetComponentInChildren<Renderer>(true);
            return rd;
        }
    }

    /// <summary>
    /// Applies the stored fields to the scene. Range, cone, glow and shadows concern the placed
    /// kinds; the directional light takes angles instead.
    /// </summary>
    public override void Init()
    {
        base.Init();
        totalNum++;
        var light = TargetLight;
        if (light != null)
        {
            light.intensity = realIntensity;
            light.color = color;
        }
        switch (type)
        {
            case LightType.Spot:
                if (light != null) light.range = realRange;
                SetSpotAngle(spotAngle);
                SetColorHelper(PropLookNames.EmissionColor, color);
                break;
            case LightType.Point:
                if (light != null) light.range = realRange;
                SetColorHelper(PropLookNames.EmissionColor, color);
                break;
            case LightType.Directional:
                SetAngleX(anglex);
                SetAngleY(angley);
                // Leaves before the shadow line, so the directional light keeps the shadow mode it
                // already has.
                return;
            default:
                return;
        }
        if (light != null) light.shadows = App.isMobilePlatform ? LightShadows.None : LightShadows.Soft;
    }

    /// <summary>Pitch of the directional light; above 90 becomes 0.</summary>
    public void SetAngleX(int ang)
    {
        // A negative pitch is kept as given. The skybox preset with pitch 148, for example, ends
        // up as 0 here and in the saved data.
        anglex = ang <= 90 ? ang : 0;
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(anglex, e.Y, e.Z);
    }

    public void SetAngleY(int ang)
    {
        angley = ang;
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(e.X, ang, e.Z);
    }

    /// <summary>
    /// The field is set even when there is no light, so the angle is still saved.
    /// </summary>
    public void SetSpotAngle(int ang)
    {
        spotAngle = ang;
        if (TargetLight is { } l) l.spotAngle = ang;
    }

    public void SetIntensity(int inten) => SetRealIntensity(TranslateIntensity(inten));

    /// <summary>
    /// Takes a real intensity, not a slider position; the skybox presets come in here.
    /// </summary>
    public void SetRealIntensity(float value)
    {
        realIntensity = value;
        if (TargetLight is { } l) l.intensity = value;
    }

    public void SetRange(int rang)
    {
        realRange = TranslateRange(rang);
        if (TargetLight is { } l) l.range = realRange;
    }

    public float TranslateIntensity(int inten) => FromSlider(intensityRange, inten);
    public float TranslateRange(int rang) => FromSlider(spotRange, rang);
    public int UIIntensity() => ToSlider(intensityRange, realIntensity);
    public int UIRange() => ToSlider(spotRange, realRange);
    public int ReverseIntensity(float value) => ToSlider(intensityRange, value);
    public int ReverseRange(float value) => ToSlider(spotRange, value);

    /// <summary>
    /// Linear and not clamped: with the range 1 to 20, slider 50 gives 1 + 19 * 50 / 100 = 10.5,
    /// and a slider above 100 goes past 20.
    /// </summary>
    private static float FromSlider(Vector2 range, int value) => range.X + (range.Y - range.X) * value / 100f;

    /// <summary>
    /// Inverse of FromSlider with the fraction cut off: a range of 10 gives 9 / 19 * 100 = 47.4,
    /// shown as 47, and setting 47 again stores 9.93.
    /// </summary>
    private static int ToSlider(Vector2 range, float value)
    {
        float span = range.Y - range.X;
        // An empty or reversed range would divide by zero or flip the scale, so the slider shows
        // full.
        return span <= 0 ? 100 : (int)((value - range.X) / span * 100f);
    }

    /// <summary>The editor's slider entry: field 0 intensity; then by kind the cone, range or angles.</summary>
    public void SetField(int value, int fieldId)
    {
        if (fieldId == 0) { SetIntensity(value); return; }
        // A pair not listed, such as field 2 on a point light, changes nothing.
        switch (type, fieldId)
        {
            case (LightType.Spot, 1): SetSpotAngle(value); break;
            case (LightType.Spot, 2): SetRange(value); break;
            case (LightType.Point, 1): SetRange(value); break;
            case (LightType.Directional, 1): SetAngleX(value); break;
            case (LightType.Directional, 2): SetAngleY(value); break;
        }
    }

    void ILightLook.SetField(float value, int fieldId)
    {
        // NaN and infinity are dropped because they have no usable integer value; other values
        // lose their fraction, so 49.9 sets 49.
        if (float.IsFinite(value)) SetField((int)value, fieldId);
    }

    /// <summary>A placed light's bulb glows in the new colour; the directional light has no bulb.</summary>
    public void SetColor(Color c)
    {
        if (type != LightType.Directional) SetColorHelper(PropLookNames.EmissionColor, c);
        SetLightColorOnly(c);
    }

    /// <summary>
    /// Leaves the bulb's glow alone; the presets use it for the stage light.
    /// </summary>
    public void SetLightColorOnly(Color c)
    {
        color = c;
        if (TargetLight is { } l) l.color = c;
    }

    /// <summary>
    /// Writes through the shared light block, which is refilled from the bulb first. A prop without
    /// a renderer is skipped.
    /// </summary>
    public void SetColorHelper(string colorName, Color c)
    {
        var r = Rd;
        if (r == null) return;
        var block = PropBlocks.Current.light;
        // Start from the bulb's own values so that only the named colour changes.
        r.GetPropertyBlock(block);
        block.SetColor(colorName, c);
        r.SetPropertyBlock(block);
    }

    /// <summary>
    /// Sets fields only; the Light and the transform follow when Init runs.
    /// </summary>
    public void DirLightToDefault()
    {
        type = LightType.Directional;
        intensityRange = new Vector2(0, 3);
        realIntensity = 0.7f;
        color = Color.white;
        anglex = 60;
        angley = 333;
    }

    /// <summary>
    /// Writes the fields of all kinds whatever the type, so a point light also saves its cone and
    /// angles.
    /// </summary>
    public LightPropData GetLightPropData() => new()
    {
        litype = (int)type,
        pos = DataUtils.Vector3ToString(transform.localPosition),
        rot = DataUtils.QuaternionToString(transform.localRotation),
        Int = realIntensity,
        anx = anglex,
        any = angley,
        rng = realRange,
        spoa = spotAngle,
        lico = DataUtils.ColorToString(color),
    };

    public BehaviorKV? ToAttr() => new((int)BehaviorKey.Light, MapJson.Serialize(GetLightPropData()));

    public void ParseAttr(string text)
    {
        // Empty text, or text that yields no data, keeps the current values.
        if (string.IsNullOrEmpty(text)) return;
        var data = MapJson.Deserialize<LightPropData>(text);
        if (data == null) return;
        // The saved pos and rot are not read back here; only the light's own values are.
        type = (LightType)data.litype;
        realIntensity = data.Int;
        color = DataUtils.DeSerializeColor(data.lico);
        anglex = data.anx;
        angley = data.any;
        realRange = data.rng;
        spotAngle = data.spoa;
    }

    /// <summary>Holder of the start counter in the world's services.</summary>
    public sealed class LightCounter
    {
        public int value;
    }
}
