using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A dark plate behind a world text (a nickname, a chat bubble), sized to the text each frame, so the text
/// reads over white sky and light tiles as well as over dark ground. It hides with an empty or faded text.
/// </summary>
public sealed class TextBacking : Component
{
    public const string PlateName = "backing";
    public static readonly Color PlateColor = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>Margin around the text, in world units.</summary>
    public float padding { get; set; } = 0.06f;

    private TextMesh? text;
    private MeshRenderer? plate;

    /// <summary>The plate's renderer (null until the first frame).</summary>
    public MeshRenderer? Plate => plate;

    protected override void OnCreate()
    {
        text = GetComponent<TextMesh>();
        var go = new GameObject(PlateName, transform) { layer = gameObject.layer };
        // Just behind the text: the text faces the camera along -Z, so +Z is away from it.
        go.transform.localPosition = new Vector3(0, 0, 0.01f);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        plate = go.AddComponent<MeshRenderer>();
        plate.castShadows = false;
        // Opaque, so it is drawn before the text's blended quad whatever the order of transparent things.
        plate.sharedMaterial = new Material(Shader.Find("Unlit")) { name = "Text backing", color = PlateColor };
        Fit();
    }

    protected override void OnLateUpdate() => Fit();

    private void Fit()
    {
        if (plate == null || plate.IsDestroyed) return;
        bool shown = text != null && !text.IsDestroyed && text.text.Length > 0 && text.color.a > 0f && text.renderedWidth > 0f;
        plate.enabled = shown;
        if (shown) plate.transform.localScale = new Vector3(text!.renderedWidth + 2 * padding, text.renderedHeight + 2 * padding, 1f);
    }
}
