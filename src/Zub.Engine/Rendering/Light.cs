namespace Zub.Engine;

/// <summary>
/// A light: directional (shines along the object's forward), point (range in world units)
/// or spot (range and a full cone angle in degrees). Intensity scales the colour.
/// </summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    /// <summary>World units; point and spot lights fade to nothing at this distance.</summary>
    public float range { get; set; } = 10f;
    /// <summary>Full cone angle in degrees.</summary>
    public float spotAngle { get; set; } = 30f;
    public LightShadows shadows { get; set; } = LightShadows.None;
    /// <summary>Layers the light reaches.</summary>
    public int cullingMask { get; set; } = LayerMask.Everything;

    protected internal override void OnEnable() => gameObject.world.Rendering.Add(this);
    protected internal override void OnDisable() => gameObject.world.Rendering.Remove(this);
}
