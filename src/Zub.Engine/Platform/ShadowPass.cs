using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;
using static Zub.Engine.ShaderValues;

namespace Zub.Engine;

/// <summary>
/// Shadows of the first directional light that casts them: the opaque casters are drawn into a
/// depth map seen along the light, over a square that follows the main camera, and the lit
/// surfaces look it up (soft shadows sample it nine times). Point and spot lights cast none.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private const int ShadowMapSize = RaylibRenderer.ShadowMapSize;

    private uint shadowFbo;
    private uint shadowDepth;
    private RlShader depthShader;
    private InstancedProgram? depthProgram;
    private RlShader mergedDepthShader;
    private InstancedProgram? mergedDepthProgram;
    private Matrix4x4 shadowViewProjection;
    private float depthRange = 50f;
    private readonly Dictionary<Engine.Mesh, List<int>> casterGroups = new();
    private readonly List<(Engine.Mesh key, int start, int count)> casterRanges = new();

    /// <summary>The light whose shadows this frame's map holds; null when nothing casts.</summary>
    public Light? shadowLight { get; private set; }

    public ShadowPass()
    {
        depthShader = Raylib.LoadShaderFromMemory(ShaderSources.VertexInstanced, ShaderSources.DepthFragment);
        if (depthShader.Id == 0 || depthShader.Id == Rlgl.GetShaderIdDefault()) { EngineLog.Warning("shadows off: the depth shader did not compile"); return; }
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
        {
            EngineLog.Warning("shadows off: the driver refuses a depth-only target");
            FreeShadowMap();
            return;
        }
        // Outside the map counts as lit.
        Rlgl.TextureParameters(shadowDepth, 0x2802 /* wrap s */, 0x812F /* clamp to edge */);
        Rlgl.TextureParameters(shadowDepth, 0x2803 /* wrap t */, 0x812F);
        depthProgram = new InstancedProgram(depthShader);
        mergedDepthShader = Raylib.LoadShaderFromMemory(ShaderSources.VertexMerged, ShaderSources.DepthFragment);
        // Without it, static batches cast no shadow: the renderer then keeps them out of its batches.
        if (mergedDepthShader.Id == 0 || mergedDepthShader.Id == Rlgl.GetShaderIdDefault()) mergedDepthShader = default;
        else mergedDepthProgram = new InstancedProgram(mergedDepthShader);
    }

    /// <summary>False when static batches could not cast shadows here.</summary>
    public bool castsFromMerged => depthProgram == null || mergedDepthProgram != null;

    public void Dispose() => FreeShadowMap();

    private void FreeShadowMap()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowDepth != 0) Rlgl.UnloadTexture(shadowDepth);
        if (depthShader.Id != 0 && depthShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(depthShader);
        if (mergedDepthShader.Id != 0) Raylib.UnloadShader(mergedDepthShader);
        shadowFbo = shadowDepth = 0;
        depthShader = mergedDepthShader = default;
        depthProgram = mergedDepthProgram = null;
    }

    /// <summary>
    /// Draws the shadow casters into the map for this frame; afterwards <see cref="shadowLight"/> names
    /// the light, or is null. Props in static batches cast through their batch.
    /// </summary>
    public void Render(World world, Camera? view, IReadOnlyList<Light> frameLights, InstanceBatcher batcher, RaylibGpuResources resources, StaticBatches statics)
    {
        shadowLight = null;
        var program = depthProgram;
        if (program == null || view == null) return;
        foreach (var l in frameLights)
            if (l.type == LightType.Directional && l.shadows != LightShadows.None) { shadowLight = l; break; }
        if (shadowLight == null) return;

        float half = MathF.Max(1f, RenderSettings.shadowDistance) * 0.5f;
        var rot = shadowLight.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var centre = view.transform.position + view.transform.forward * half;
        // Whole shadow-map texels only, so the shadows do not crawl as the camera moves.
        float texel = 2 * half / ShadowMapSize;
        float x = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(centre, up) / texel) * texel;
        centre = right * x + up * y + forward * Vector3.Dot(centre, forward);
        var lightView = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot)) * RaylibRenderer.MirrorZ;
        depthRange = MathF.Max(50f, half * 2);
        var projection = Raymath.MatrixOrtho(-half, half, -half, half, -depthRange, depthRange);
        shadowViewProjection = Raymath.MatrixMultiply(Matrix4x4.Transpose(lightView), projection);

        batcher.Begin();
        int mask = shadowLight.cullingMask;
        foreach (var r in world.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || !r.castShadows || !r.isActiveAndEnabled) continue;
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var e = DrawEntry.For(mr, statics, statics.currentFrame);
            if (!e.drawable || e.transparent || e.merged) continue;
            batcher.Add(casterGroups, e.mesh!, new RenderInstance(e.model, default));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        try
        {
            Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // Both faces cast: thin plates and mirrored objects shadow too.
            Rlgl.DisableBackfaceCulling();
            if (batcher.count > 0)
            {
                batcher.Stage(casterGroups, casterRanges);
                Rlgl.EnableShader(depthShader.Id);
                Rlgl.SetUniformMatrix(program.viewProj, shadowViewProjection);
                foreach (var (mesh, start, n) in casterRanges) batcher.Draw(program, resources.Upload(mesh), start, n);
                Rlgl.DisableShader();
            }
            if (mergedDepthProgram != null)
            {
                Rlgl.EnableShader(mergedDepthShader.Id);
                Rlgl.SetUniformMatrix(mergedDepthProgram.viewProj, shadowViewProjection);
                foreach (var g in statics.Groups)
                {
                    if (!g.key.castShadows || (mask & (1 << (g.key.layer & 31))) == 0) continue;
                    foreach (var m in g.meshes) m.Draw();
                }
                Rlgl.DisableShader();
            }
        }
        finally
        {
            batcher.Release(casterGroups);
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    /// <summary>Hands this frame's shadow map to both forward programs (or tells them there is none).</summary>
    public void Bind(RlMaterial material, (RlShader program, ShaderLocations l)[] programs)
    {
        bool on = shadowLight != null && shadowDepth != 0;
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = on
            ? new RlTexture { Id = shadowDepth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale }
            : default;
        int soft = shadowLight?.shadows == LightShadows.Soft ? 1 : 0;
        float texel = 1f / ShadowMapSize;
        foreach (var (program, l) in programs)
        {
            if (l.shadowVP >= 0) Raylib.SetShaderValueMatrix(program, l.shadowVP, shadowViewProjection);
            SetInt(program, l.shadowSoft, soft);
            if (l.shadowTexel >= 0) Raylib.SetShaderValue(program, l.shadowTexel, texel, ShaderUniformDataType.Float);
            if (l.shadowDepthScale >= 0) Raylib.SetShaderValue(program, l.shadowDepthScale, 1f / (2 * depthRange), ShaderUniformDataType.Float);
            if (!on) SetInt(program, l.shadowLight, -1);
        }
    }

    /// <summary>Binds the shadow map for an instanced draw (single draws get it through their material).</summary>
    public void BindForInstances(ShaderLocations instancedLoc)
    {
        if (shadowLight == null || shadowDepth == 0) return;
        int unit = 1;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowDepth);
        Rlgl.SetUniform(instancedLoc.shadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    public void UnbindForInstances()
    {
        if (shadowLight == null || shadowDepth == 0) return;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
    }
}
