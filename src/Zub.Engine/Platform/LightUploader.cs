using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using static Zub.Engine.ShaderValues;

namespace Zub.Engine;

/// <summary>
/// The frame's lights and their upload to a forward program: all of them when they fit the
/// program's light slots, otherwise the ones that reach an object best, chosen per object.
/// </summary>
internal sealed unsafe class LightUploader
{
    private readonly List<Light> frameLights = new();
    private readonly List<(Light light, float weight)> ranked = new();
    private readonly List<Light> chosen = new();
    private readonly int[] lightTypes = new int[ShaderSources.MaxLights];
    private readonly Vector3[] lightPos = new Vector3[ShaderSources.MaxLights];
    private readonly Vector3[] lightDir = new Vector3[ShaderSources.MaxLights];
    private readonly Vector3[] lightColor = new Vector3[ShaderSources.MaxLights];
    private readonly float[] lightRange = new float[ShaderSources.MaxLights];
    private readonly Vector2[] lightCone = new Vector2[ShaderSources.MaxLights];

    /// <summary>The lights shining this frame, directional ones first.</summary>
    public IReadOnlyList<Light> lights => frameLights;

    /// <summary>More lights shine than a program has slots for: each object gets its own choice.</summary>
    public bool perObject => frameLights.Count > ShaderSources.MaxLights;

    public void Collect(World world)
    {
        frameLights.Clear();
        foreach (var l in world.Rendering.Lights)
            if (l.isActiveAndEnabled && l.intensity > 0) frameLights.Add(l);
        // Directional lights first: they reach everything, so they are never the ones left out.
        frameLights.Sort((a, b) => (a.type == LightType.Directional ? 0 : 1).CompareTo(b.type == LightType.Directional ? 0 : 1));
    }

    public static void SetAmbient(RlShader program, ShaderLocations l)
    {
        float k = RenderSettings.ambientIntensity;
        var sky = Rgb(RenderSettings.ambientSkyColor) * k;
        bool flat = RenderSettings.ambientMode == AmbientMode.Flat;
        SetVec3(program, l.ambSky, sky);
        SetVec3(program, l.ambEquator, flat ? sky : Rgb(RenderSettings.ambientEquatorColor) * k);
        SetVec3(program, l.ambGround, flat ? sky : Rgb(RenderSettings.ambientGroundColor) * k);
    }

    /// <summary>Uploads every light of the frame (they fit).</summary>
    public void UploadAll(RlShader program, ShaderLocations l, Light? shadowLight) => Upload(program, l, frameLights, frameLights.Count, shadowLight);

    /// <summary>Uploads the lights that reach <paramref name="bounds"/> best, strongest first.</summary>
    public void UploadNearest(RlShader program, ShaderLocations l, Bounds bounds, Light? shadowLight)
    {
        ranked.Clear();
        foreach (var light in frameLights)
        {
            if (light.type == LightType.Directional) { ranked.Add((light, float.MaxValue)); continue; }
            float d = MathF.Max(0, Vector3.Distance(light.transform.position, bounds.center) - bounds.extents.Length());
            if (d > light.range) continue;
            ranked.Add((light, light.intensity * (1 - d / MathF.Max(light.range, 1e-4f))));
        }
        ranked.Sort((a, b) => b.weight.CompareTo(a.weight));
        chosen.Clear();
        for (int i = 0; i < ranked.Count && i < ShaderSources.MaxLights; i++) chosen.Add(ranked[i].light);
        Upload(program, l, chosen, chosen.Count, shadowLight);
    }

    private void Upload(RlShader program, ShaderLocations l, IReadOnlyList<Light> lights, int count, Light? shadowLight)
    {
        count = Math.Min(count, ShaderSources.MaxLights);
        for (int i = 0; i < count; i++)
        {
            var light = lights[i];
            lightTypes[i] = (int)light.type;
            lightPos[i] = light.transform.position;
            lightDir[i] = Vector3.Normalize(light.transform.forward);
            lightColor[i] = Rgb(light.color) * light.intensity;
            lightRange[i] = light.range;
            float outer = MathF.Cos(Math.Clamp(light.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
            float inner = MathF.Cos(Math.Clamp(light.spotAngle, 1f, 179f) * 0.4f * MathUtil.Deg2Rad);
            lightCone[i] = new Vector2(outer, inner);
        }
        SetInt(program, l.lightCount, count);
        int shadowIndex = -1;
        for (int i = 0; i < count; i++) if (ReferenceEquals(lights[i], shadowLight)) shadowIndex = i;
        SetInt(program, l.shadowLight, shadowIndex);
        if (count == 0) return;
        fixed (int* p = lightTypes) Raylib.SetShaderValueV(program, l.lightType, p, ShaderUniformDataType.Int, count);
        fixed (Vector3* p = lightPos) Raylib.SetShaderValueV(program, l.lightPos, p, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* p = lightDir) Raylib.SetShaderValueV(program, l.lightDir, p, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* p = lightColor) Raylib.SetShaderValueV(program, l.lightColor, p, ShaderUniformDataType.Vec3, count);
        fixed (float* p = lightRange) Raylib.SetShaderValueV(program, l.lightRange, p, ShaderUniformDataType.Float, count);
        fixed (Vector2* p = lightCone) Raylib.SetShaderValueV(program, l.lightCone, p, ShaderUniformDataType.Vec2, count);
    }
}
