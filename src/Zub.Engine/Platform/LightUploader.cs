using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using static Zub.Engine.ShaderValues;

namespace Zub.Engine;

/// <summary>
/// The frame's lights and their upload to a forward program: all of them when they fit the
/// program's light slots, otherwise the ones that reach a batch (or a lone object) best.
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

    /// <summary>More lights shine than a program has slots for: each batch gets its own choice.</summary>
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

    /// <summary>
    /// Uploads the lights that reach <paramref name="bounds"/> best, strongest first, into every slot:
    /// the slots left over get lights without colour, as a program built for a fixed count reads them all.
    /// </summary>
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
        Upload(program, l, chosen, chosen.Count, shadowLight, pad: true);
    }

    private void Upload(RlShader program, ShaderLocations l, IReadOnlyList<Light> lights, int count, Light? shadowLight, bool pad = false)
    {
        count = Math.Min(count, ShaderSources.MaxLights);
        int slots = pad ? ShaderSources.MaxLights : count;
        for (int i = count; i < slots; i++)
        {
            lightTypes[i] = (int)LightType.Point;
            lightColor[i] = Vector3.Zero;
            lightRange[i] = 1;
        }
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
        if (slots == 0) return;
        SetArray(program, l.lightType, lightTypes, slots, ShaderUniformDataType.Int);
        SetArray(program, l.lightPos, lightPos, slots, ShaderUniformDataType.Vec3);
        SetArray(program, l.lightDir, lightDir, slots, ShaderUniformDataType.Vec3);
        SetArray(program, l.lightColor, lightColor, slots, ShaderUniformDataType.Vec3);
        SetArray(program, l.lightRange, lightRange, slots, ShaderUniformDataType.Float);
        SetArray(program, l.lightCone, lightCone, slots, ShaderUniformDataType.Vec2);
    }

    // The device reads count values from the array: never more than it holds.
    private static void SetArray<T>(RlShader program, int location, T[] values, int count, ShaderUniformDataType type) where T : unmanaged
    {
        var span = values.AsSpan(0, count);
        fixed (T* p = span) Raylib.SetShaderValueV(program, location, p, type, span.Length);
    }
}
