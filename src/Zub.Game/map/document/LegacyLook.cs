using Newtonsoft.Json.Linq;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The colour and light keys of one older element. While the colour and light behaviours are not in
/// this build, their values are kept as the attributes those behaviours write (kinds 1 and 2), so a
/// converted map keeps its looks when it is saved in the current format.
/// </summary>
internal sealed class LegacyLook
{
    public ColorMatData? color;
    public LightPropData? light;
    /// <summary>Light type when the keys give none: spot for the spot light item, else point.</summary>
    public int lightTypeOfItem = 2;
    private readonly HashSet<string> lightKeys = new();

    private ColorMatData Color => color ??= new ColorMatData { cols = "FFFFFF", mat = 0, tile = DataUtils.Vector3ToString(new(1, 1, 0)) };

    private LightPropData Light => light ??= new LightPropData { lico = "FFFFFF" };

    public void Take(string key, JToken value, bool colourKeys = true)
    {
        if (key is "litype" or "int" or "anx" or "any" or "rng" or "spoa" or "lico") lightKeys.Add(key);
        switch (key)
        {
            case "col" when colourKeys:
                // A colour number of the palette that the colour behaviour's start-up reads.
                var palette = LibraryController.inst?.colors;
                Color.cols = DataUtils.ColorToString(palette != null ? palette.Get(SavingParser.ToInt(value)) : Zub.Engine.Color.white);
                break;
            case "cols" when colourKeys:
                Color.cols = DataUtils.ColorToString(DataUtils.DeSerializeColor(SavingParser.ToText(value)));
                break;
            case "mat" when colourKeys:
                Color.mat = SavingParser.ToInt(value);
                break;
            case "litype":
                Light.litype = SavingParser.ToInt(value);
                break;
            case "int":
                Light.Int = SavingParser.ToFloat(value);
                break;
            case "anx":
                Light.anx = SavingParser.ToInt(value);
                break;
            case "any":
                Light.any = SavingParser.ToInt(value);
                break;
            case "rng":
                Light.rng = SavingParser.ToFloat(value);
                break;
            case "spoa":
                Light.spoa = SavingParser.ToInt(value);
                break;
            case "lico":
                Light.lico = DataUtils.ColorToString(DataUtils.DeSerializeColor(SavingParser.ToText(value)));
                break;
        }
    }

    /// <summary>Hands the values to the object's colour and light behaviours, or keeps them as attributes where there are none.</summary>
    public void KeepOn(GameObject go)
    {
        if (color != null)
        {
            var type = BehaviorKinds.ComponentOf(BehaviorKey.ColorMaterial);
            if (type == null) Keep(go, BehaviorKey.ColorMaterial, MapJson.Serialize(color));
            // As the current reader does: an item without the colour behaviour (a light) has no look to take.
            else if (go.GetComponent(type) is IAttribute behaviour) behaviour.ParseAttr(MapJson.Serialize(color));
        }
        if (light != null)
        {
            if (!lightKeys.Contains("litype")) light.litype = lightTypeOfItem;
            light.pos = DataUtils.Vector3ToString(go.transform.localPosition);
            light.rot = DataUtils.QuaternionToString(go.transform.localRotation);
            var type = BehaviorKinds.ComponentOf(BehaviorKey.Light);
            if (type == null) Keep(go, BehaviorKey.Light, MapJson.Serialize(light));
            else if (go.GetComponent(type) is IAttribute behaviour) behaviour.ParseAttr(MapJson.Serialize(light));
        }
    }

    /// <summary>The ground takes the colour keys.</summary>
    public void ApplyToGround(StageColorBehavior ground)
    {
        if (color == null) return;
        ground.color = DataUtils.DeSerializeColor(color.cols);
        ground.matId = color.mat;
    }

    /// <summary>The stage's directional light takes the keys into the root's light record.</summary>
    public void KeepAsDirectionalLight(StageData stage, GameObject dirLight)
    {
        if (light == null) return;
        var record = stage.keptLight ?? new LightPropData { litype = 1, lico = "FFFFFF" };
        // Only the keys the entry gives change the record that the "lights" array may have filled.
        if (lightKeys.Contains("litype")) record.litype = light.litype;
        if (lightKeys.Contains("int")) record.Int = light.Int;
        if (lightKeys.Contains("anx")) record.anx = light.anx;
        if (lightKeys.Contains("any")) record.any = light.any;
        if (lightKeys.Contains("rng")) record.rng = light.rng;
        if (lightKeys.Contains("spoa")) record.spoa = light.spoa;
        if (lightKeys.Contains("lico")) record.lico = light.lico;
        record.pos = DataUtils.Vector3ToString(dirLight.transform.localPosition);
        record.rot = DataUtils.QuaternionToString(dirLight.transform.localRotation);
        stage.keptLight = record;
        dirLight.GetComponent<LightBehavior>()?.ParseAttr(MapJson.Serialize(record));
    }

    private static void Keep(GameObject go, BehaviorKey kind, string payload)
    {
        var kept = go.AddComponent<KeptAttribute>();
        kept.kind = (int)kind;
        kept.attr = payload;
    }
}
