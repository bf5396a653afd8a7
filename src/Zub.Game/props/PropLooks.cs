using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Gives the item templates their look components: colour and material with a highlight on every
/// primitive, the light behaviour and bulb shell on the lights, the two text layouts on the sign,
/// a highlight on every other item. Also the light cap that the editors check.
/// </summary>
public static class PropLooks
{
    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Light of a new point or spot light item; the sliders map onto these ranges.</summary>
    public static readonly Vector2 PlacedIntensityRange = new(0, 4);
    public static readonly Vector2 PlacedRangeRange = new(1, 20);

    /// <summary>Adds the setups once per run; safe to call again.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered) return;
            registered = true;
        }
        foreach (var (_, t) in ItemTemplates.Primitives) t.AddSetup(SetUpPrimitive);
        foreach (var (name, t) in ItemTemplates.Specials)
        {
            switch (name)
            {
                case "pointlight":
                case "spotlight":
                    t.AddSetup(SetUpLight);
                    break;
                case "3dtext":
                    t.AddSetup(SetUpText);
                    break;
                case "musicboard":
                    t.AddSetup(go => go.AddComponent<MusicBoardHightlightBehavior>());
                    break;
                case "like" or "attention" or "switch" or "portalbutton" or "tts" or "collect_star":
                    t.AddSetup(go => go.AddComponent<InavHighlightBehaviour>());
                    break;
                default:
                    t.AddSetup(go => go.AddComponent<HighlightBehavior>());
                    break;
            }
        }
        foreach (var (_, t) in ItemTemplates.Models) t.AddSetup(go => go.AddComponent<HighlightBehavior>());
        DialogTemplates.Register<CloseLightPanel>(CloseLightPanel.Template);
    }

    private static void SetUpPrimitive(GameObject go)
    {
        go.AddComponent<PrimitiveColorMatBehavior>();
        go.AddComponent<HighlightBehavior>();
    }

    private static void SetUpLight(GameObject go)
    {
        var light = go.GetComponentInChildren<Light>(true);
        var b = go.AddComponent<LightBehavior>();
        if (light != null)
        {
            b.type = light.type;
            b.realRange = light.range;
            b.spotAngle = (int)light.spotAngle;
            b.realIntensity = light.intensity;
            b.color = light.color;
        }
        b.intensityRange = PlacedIntensityRange;
        b.spotRange = PlacedRangeRange;
        // The shell shows around the bulb while the light is highlighted.
        var shell = new GameObject(BulbHighlightBehavior.ShellName, go.transform);
        shell.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        shell.AddComponent<MeshRenderer>().sharedMaterial = ShellMaterial;
        shell.transform.localScale = new Vector3(0.65f);
        shell.SetActive(false);
        go.AddComponent<BulbHighlightBehavior>();
    }

    private static void SetUpText(GameObject go)
    {
        // Until the sign is started it shows its default text on one line.
        var wrapped = new GameObject(TextBehavior.ChildName, go.transform).AddComponent<TextMesh>();
        wrapped.fontSize = TextSize;
        wrapped.wrapWidth = TextWrapWidth;
        wrapped.text = TextBehavior.DefaultText;
        wrapped.color = Color.white with { a = 0f };
        var line = new GameObject(TextBehavior.Child2Name, go.transform).AddComponent<TextMesh>();
        line.fontSize = TextSize;
        line.text = TextBehavior.DefaultText;
        // Each layout has its own touch box; the sign sizes them once it has laid its text out.
        foreach (var layout in new[] { wrapped.gameObject, line.gameObject })
        {
            layout.AddComponent<BoxCollider>().size = Vector3.Zero;
            layout.layer = GameLayers.PropsLayer;
        }
        new GameObject("content", go.transform).AddComponent<GameContextSizeFitter>();
        var frame = new GameObject(TextHighLightBehavior.FrameName, go.transform);
        frame.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        var r = frame.AddComponent<MeshRenderer>();
        r.sharedMaterial = FrameMaterial;
        r.castShadows = false;
        frame.transform.localPosition = new Vector3(0, 0, 0.02f);
        frame.SetActive(false);
        go.AddComponent<TextBehavior>();
        go.AddComponent<TextHighLightBehavior>();
    }

    /// <summary>Line height of the sign's text, in world units.</summary>
    public const float TextSize = 0.5f;
    /// <summary>Where the wrapping layout breaks its lines, in world units.</summary>
    public const float TextWrapWidth = 3f;

    private static Material? shellMaterial, frameMaterial;
    private static Material ShellMaterial => shellMaterial ??= new Material(Shader.Find("Unlit/Transparent")) { name = "BulbShell", color = new Color(1f, 1f, 0.8f, 0.35f) };
    private static Material FrameMaterial => frameMaterial ??= new Material(Shader.Find("Unlit/Transparent")) { name = "TextFrame", color = new Color(1f, 0.85f, 0.2f, 0.45f) };

    /// <summary>
    /// A new, duplicated or store-placed prop that brings a light, on a stage that already holds
    /// more lights than the cap: refused with the cap's toast. True when refused.
    /// </summary>
    public static bool RefuseOverLightCap(GameObject prop, int cap = GameConsts.topLightElements)
    {
        if (prop.GetComponentInChildren<LightBehavior>(true) == null) return false;
        int count = GameController.inst?.LightCount() ?? 0;
        if (count <= cap) return false;
        Toaster.Toast(GameConsts.tooMuchLightHint);
        return true;
    }

    /// <summary>Every active highlight in the tree on (<paramref name="on"/>) or off.</summary>
    public static void HighLightAll(GameObject? obj, bool on)
    {
        if (obj == null) return;
        foreach (var h in obj.GetComponentsInChildren<HighlightBehavior>())
        {
            if (!h.isActiveAndEnabled) continue;
            if (on) h.HighLight();
            else h.ResetHighlight();
        }
    }
}
