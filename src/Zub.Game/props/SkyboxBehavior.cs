using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map's sky: six face textures chosen by skybox id, and the ambient light, which follows the
/// skybox's lighting preset or is the player's own gradient. Saved in the map root's sky record.
/// </summary>
public sealed class SkyboxBehavior : PropDataBehavior, ISkyLook
{
    public const string SkyboxName = "Skybox";
    public const int DefaultId = 2;
    private static readonly string[] FaceNames = { "_FrontTex", "_BackTex", "_LeftTex", "_RightTex", "_UpTex", "_DownTex" };

    public int id;
    /// <summary>Ambient mode used with the gradient: 1 gradient, 3 flat, 0 from the skybox.</summary>
    public int colorType;
    public TripleColor gradient;
    /// <summary>How <see cref="Init"/> sets the ambient light: 0 the skybox's preset, 1 the older custom preset, 2 the stored gradient.</summary>
    public int initMethod;

    public void ToDefault()
    {
        id = DefaultId;
        colorType = 1;
        gradient = new TripleColor(RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor, RenderSettings.ambientGroundColor);
    }

    public override void Init()
    {
        base.Init();
        SetSkyboxHelper(id);
        switch (initMethod)
        {
            case 2:
                ApplyGradient(colorType);
                break;
            case 1:
                LightDefaultSettings.Inst().oldCustom.Apply();
                colorType = 3;
                break;
            case 0:
                SetToDefaultAndKeepData(id);
                break;
        }
    }

    /// <summary>The shared skybox material takes the six faces of a skybox; an id without faces leaves the sky as it is.</summary>
    public static void SetSkyboxHelper(int skyboxId)
    {
        var entry = LibraryController.inst?.skyTextures.Get(skyboxId);
        if (entry == null)
        {
            PropLookLog.Once($"skybox {skyboxId} is not in the sky table; the sky stays as it is");
            return;
        }
        var material = RenderSettings.skybox ??= new Material(Shader.Find("Skybox")) { name = "Skybox" };
        var faces = entry.Faces;
        for (int i = 0; i < FaceNames.Length; i++) material.SetTexture(FaceNames[i], faces[i]);
    }

    public void SetToDefaultAndKeepData(int skyboxId)
    {
        var preset = LightDefaultSettings.ToDefault(skyboxId);
        if (!LightDefaultSettings.HasPreset(skyboxId)) return; // what is shown, and so saved, stays
        colorType = preset.gradientType;
        gradient = new TripleColor(preset.sky, preset.equator, preset.ground);
    }

    /// <summary>The editor's skybox picker; re-choosing the shown skybox keeps a custom gradient.</summary>
    public void SetMaterial(int newId)
    {
        if (newId != id)
        {
            SetToDefaultAndKeepData(newId);
            if (GameUtils.GetStage() is { } stage) stage.skyboxId = 0;
        }
        id = newId;
        SetSkyboxHelper(newId);
    }

    /// <summary>The editor's ambient colour picker: the gradient becomes the player's own.</summary>
    public void SetGradient(TripleColor colors)
    {
        LightDefaultSettings.ToCustom();
        if (GameUtils.GetStage() is { } stage) stage.skyboxId = 1;
        colorType = 1;
        gradient = colors;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = colors.sky;
        RenderSettings.ambientEquatorColor = colors.equator;
        RenderSettings.ambientGroundColor = colors.ground;
    }

    public void SettingsToDefualt()
    {
        SetToDefaultAndKeepData(id);
        if (GameUtils.GetStage() is { } stage) stage.skyboxId = 0;
    }

    public SkyData GetSkyData() => new()
    {
        skid = id,
        colorType = colorType,
        skycol = DataUtils.ColorToString(gradient.sky),
        equatorcol = DataUtils.ColorToString(gradient.equator),
        groundcol = DataUtils.ColorToString(gradient.ground),
    };

    private void ApplyGradient(int mode)
    {
        RenderSettings.ambientMode = (AmbientMode)mode;
        RenderSettings.ambientLight = gradient.sky;
        RenderSettings.ambientSkyColor = gradient.sky;
        RenderSettings.ambientEquatorColor = gradient.equator;
        RenderSettings.ambientGroundColor = gradient.ground;
    }

    protected override void OnDestroy() => SetSkyboxHelper(DefaultId);
}
