using Zub.Engine;

namespace Zub.Game;

/// <summary>The lighting presets of the skyboxes, by skybox id, and the fixed preset of older custom maps.</summary>
public sealed class LightDefaultSettings : CInstance<LightDefaultSettings>
{
    public const int PresetCount = 11;

    public readonly LightSetting[] settings;
    public Color flatColor = new(0.51f, 0.51f, 0.51f, 1f);
    public readonly LightSetting oldCustom = new()
    {
        gradientType = 3, sky = new Color(0.51f, 0.51f, 0.51f, 1f), equator = default, ground = default, dirctional = default,
    };
    /// <summary>The lighting follows the skybox's preset.</summary>
    public bool useDefault = true;

    public LightDefaultSettings()
    {
        static Color C(float r, float g, float b) => new(r, g, b, 1f);
        static Color H(string hex) => DataUtils.DeSerializeColor(hex);
        static LightSetting S(int type, Color sky, Color eq, Color gr, Color dir, float intensity, int ax, int ay) =>
            new() { gradientType = type, sky = sky, equator = eq, ground = gr, dirctional = dir, intensity = intensity, anglex = ax, angley = ay };
        settings = new[]
        {
            S(3, C(1, 1, 1), C(0.95f, 0.95f, 0.95f), C(0.5f, 0.5f, 0.5f), C(1, 1, 1), 0.5f, 60, 333),
            S(1, C(0.09f, 0.22f, 0.48f), C(0.04f, 0.04f, 0.04f), C(0.17f, 0.26f, 0.41f), C(0.15f, 0.21f, 0.47f), 1f, 50, 330),
            S(1, C(0.82f, 0.82f, 0.82f), C(0.94f, 0.94f, 0.94f), C(0.58f, 0.58f, 0.58f), C(1, 1, 1), 0.7f, 60, 333),
            S(1, C(0.72f, 0.8f, 0.92f), C(0.82f, 0.8f, 0.77f), C(0.04f, 0.37f, 0.64f), H("FFD679"), 0.7f, 25, 20),
            S(1, C(1, 0.67f, 0.53f), C(1, 0.79f, 0.66f), C(0.75f, 0.15f, 0.02f), H("DBAE5E"), 0.7f, 20, 200),
            S(1, C(1, 0.64f, 0.73f), C(0.85f, 0.57f, 0.57f), C(0.62f, 0, 0.3f), H("FF998D"), 1f, 45, 35),
            S(1, C(0.43f, 0.53f, 0.35f), C(0.24f, 0.24f, 0.24f), C(0.3f, 0.05f, 0.35f), H("9F6E96"), 0.6f, 16, 260),
            S(1, C(0.35f, 0.42f, 0.23f), C(0.8f, 0.35f, 0.15f), C(0.5f, 0.04f, 0.11f), H("E06840"), 0.72f, 16, 8),
            S(1, C(1, 0.35f, 0.95f), C(0.74f, 0.39f, 0.46f), C(0.73f, 0.02f, 0.71f), H("FFB3F7"), 0.75f, 40, 32),
            S(1, C(0.37f, 0.69f, 0.19f), C(0.66f, 0.2f, 0.13f), C(0.73f, 0.73f, 0.73f), H("DBDBDB"), 1f, 70, 187),
            S(1, C(0.57f, 0.22f, 0.95f), C(0.65f, 0.33f, 0.76f), C(0.28f, 0.06f, 0.53f), H("CCC43F"), 0.45f, 148, 40),
        };
    }

    public static LightDefaultSettings Inst() => Instance;

    /// <summary>The preset of a skybox id; an id without one gives an empty preset (ambient mode 0, black, intensity 0).</summary>
    public LightSetting Get(int id) => id >= 0 && id < PresetCount ? settings[id] : new LightSetting();

    public static bool HasPreset(int id) => id >= 0 && id < PresetCount;

    /// <summary>
    /// Applies the preset of a skybox id and marks the lighting as default. An id without a preset
    /// (only another player's document can name one) leaves the lighting as it is: its empty preset
    /// would turn the whole map black.
    /// </summary>
    public static LightSetting ToDefault(int id)
    {
        var inst = Inst();
        var setting = inst.Get(id);
        if (!HasPreset(id))
        {
            PropLookLog.Once($"skybox {id} has no lighting preset; the lighting stays as it is");
            return setting;
        }
        setting.Apply();
        inst.useDefault = true;
        return setting;
    }

    public static void ToCustom() => Inst().useDefault = false;
}
