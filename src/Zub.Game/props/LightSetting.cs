using Zub.Engine;

namespace Zub.Game;

/// <summary>One lighting preset: the ambient light and the directional light that go with a skybox.</summary>
public sealed class LightSetting
{
    /// <summary>Ambient mode: 1 three-colour gradient, 3 flat (0 takes it from the skybox).</summary>
    public int gradientType;
    public Color sky;
    public Color equator;
    public Color ground;
    public float ambientIntensity;
    public Color dirctional;
    public float intensity;
    public int anglex;
    public int angley;

    /// <summary>Sets the scene's ambient light and the stage's directional light.</summary>
    public void Apply()
    {
        RenderSettings.ambientMode = (AmbientMode)gradientType;
        RenderSettings.ambientLight = sky;
        RenderSettings.ambientSkyColor = sky;
        RenderSettings.ambientEquatorColor = equator;
        RenderSettings.ambientGroundColor = ground;
        var sun = GameUtils.GetDirLight()?.GetComponent<LightBehavior>();
        if (sun == null) return;
        sun.SetRealIntensity(intensity);
        sun.SetAngleX(anglex);
        sun.SetAngleY(angley);
        sun.SetLightColorOnly(dirctional);
    }
}
