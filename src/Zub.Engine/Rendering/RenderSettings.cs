namespace Zub.Engine;

/// <summary>Scene-wide lighting: ambient light (flat or a sky/equator/ground gradient), the skybox material, fog.</summary>
public static class RenderSettings
{
    public static AmbientMode ambientMode { get; set; }
    /// <summary>The flat ambient colour; the same value as <see cref="ambientSkyColor"/>.</summary>
    public static Color ambientLight { get => ambientSkyColor; set => ambientSkyColor = value; }
    public static Color ambientSkyColor { get; set; }
    public static Color ambientEquatorColor { get; set; }
    public static Color ambientGroundColor { get; set; }
    public static float ambientIntensity { get; set; }
    /// <summary>Six-sided skybox material ("_FrontTex" ... "_DownTex"); none draws the camera's background.</summary>
    public static Material? skybox { get; set; }
    /// <summary>The directional light that stands for the sun, when one is named.</summary>
    public static Light? sun { get; set; }
    /// <summary>World units in front of the camera that receive shadows of the directional light.</summary>
    public static float shadowDistance { get; set; }
    public static bool fog { get; set; }
    public static Color fogColor { get; set; }
    public static float fogDensity { get; set; }

    static RenderSettings() => Reset();

    public static void Reset()
    {
        ambientMode = AmbientMode.Trilight;
        ambientSkyColor = new Color(0.212f, 0.227f, 0.259f);
        ambientEquatorColor = new Color(0.114f, 0.125f, 0.133f);
        ambientGroundColor = new Color(0.047f, 0.043f, 0.035f);
        ambientIntensity = 1f;
        skybox = null;
        sun = null;
        shadowDistance = 40f;
        fog = false;
        fogColor = Color.gray;
        fogDensity = 0.01f;
    }
}
