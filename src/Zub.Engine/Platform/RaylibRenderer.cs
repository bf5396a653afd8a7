using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using static Zub.Engine.ShaderValues;

namespace Zub.Engine;

/// <summary>
/// Draws the world with raylib in one forward pass per camera: skybox, opaque surfaces, then
/// blended surfaces far to near, then the overlay passes on the screen. The world is
/// left-handed; the view transform mirrors Z so that OpenGL (right-handed) shows it as authored,
/// and the mirror also turns the meshes' clockwise front faces into OpenGL's counter-clockwise ones.
/// The pass order lives here; device copies, instancing, lights, the sky and shadows each have
/// a helper of their own. Needs an open <see cref="GameWindow"/>.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IRenderDevice, IDisposable
{
    /// <summary>Pixels on a side of the shadow map.</summary>
    public const int ShadowMapSize = 1024;

    internal static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    // The programs in use this frame: the variant for the frame's light count (see UseVariant).
    private RlShader shader;
    private RlMaterial material;
    private ShaderLocations loc;
    private RlShader instancedShader;
    private ShaderLocations instancedLoc;
    private InstancedProgram instanced;
    private (RlShader program, ShaderLocations l)[] programs;
    private readonly ForwardVariant anyCount;
    private readonly ForwardVariant?[] byCount = new ForwardVariant?[ShaderSources.MaxLights + 1];
    private readonly RaylibGpuResources resources = new();
    private readonly InstanceBatcher batcher = new();
    private readonly LightUploader lights = new();
    private readonly SkyPass sky = new();
    private readonly ShadowPass shadows;
    private readonly RaylibGizmoPass gizmos = new();
    private readonly List<((Engine.Mesh mesh, Engine.Texture2D? tex, bool lit) key, int start, int count)> ranges = new();
    private readonly Dictionary<(Engine.Mesh mesh, Engine.Texture2D? tex, bool lit), List<int>> batches = new();
    private readonly List<(Renderer r, float distance)> transparent = new();
    private int singleDraws;
    private bool disposed;

    /// <summary>True between the start of the frame's drawing and <see cref="GameWindow.Present"/>.</summary>
    internal bool FrameBegun { get; private set; }

    /// <summary>Objects drawn in the last frame, over all cameras.</summary>
    public int DrawCalls
    {
        get => singleDraws + batcher.drawCalls;
        private set { singleDraws = value; batcher.drawCalls = 0; }
    }

    /// <summary>Where the UI draws in this window; a new window brings a new one, so UI textures know their context.</summary>
    public IUIDrawDevice uiDevice { get; } = new RaylibUIDrawDevice();

    public RaylibRenderer()
    {
        anyCount = ForwardVariant.Compile(ShaderSources.Fragment) ?? throw new InvalidOperationException("the forward shaders did not compile");
        material = Raylib.LoadMaterialDefault();
        (shader, loc, instancedShader, instancedLoc, instanced, programs) = anyCount;
        material.Shader = shader;
        shadows = new ShadowPass();
        Graphics.device = this;
    }

    // ---- frame ----

    public void Render(World world)
    {
        BeginFrame();
        DrawCalls = 0;
        var cameras = world.Rendering.Cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToList();
        lights.Collect(world);
        UseVariant();
        shadows.Render(world, cameras.FirstOrDefault(c => c.targetTexture == null && c.gameObject.CompareTag("MainCamera"))
            ?? cameras.FirstOrDefault(c => c.targetTexture == null) ?? cameras.FirstOrDefault(), lights.lights, batcher, resources);
        foreach (var cam in cameras)
            if (cam.targetTexture != null) DrawCamera(world, cam);
        bool any = false;
        foreach (var cam in cameras)
        {
            if (cam.targetTexture != null) continue;
            if (!any && cam.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) Raylib.ClearBackground(Raylib_cs.Color.Black);
            DrawCamera(world, cam);
            any = true;
        }
        if (!any) Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var pass in Overlays.Snapshot())
        {
            try { pass.Draw(); }
            catch (Exception e) { EngineLog.Exception($"overlay pass {pass.GetType().Name}", e); }
        }
        Rlgl.DrawRenderBatchActive();
        resources.FreeReleased();
    }

    internal void BeginFrame()
    {
        if (FrameBegun) return;
        Raylib.BeginDrawing();
        FrameBegun = true;
    }

    internal void EndFrame()
    {
        BeginFrame();
        Raylib.EndDrawing();
        FrameBegun = false;
    }

    public void RenderCamera(Camera camera)
    {
        if (camera.targetTexture == null && !FrameBegun) return;
        DrawCamera(camera.gameObject.world, camera);
    }

    // ---- one camera ----

    private void DrawCamera(World world, Camera cam)
    {
        var target = cam.targetTexture;
        int width = target?.width ?? Raylib.GetScreenWidth();
        int height = target?.height ?? Raylib.GetScreenHeight();
        if (target != null) Raylib.BeginTextureMode(resources.RenderTarget(target));
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        // Whatever fails inside the pass, the next pass and the overlays find the state they expect.
        try { DrawCameraPass(world, cam, width, height); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            if (target != null) Raylib.EndTextureMode();
        }
    }

    private void DrawCameraPass(World world, Camera cam, int width, int height)
    {
        if (!FrameBegun)
        {
            lights.Collect(world);
            UseVariant();
        }
        var target = cam.targetTexture;
        var skybox = RenderSettings.skybox;
        bool drawSky = cam.clearFlags == CameraClearFlags.Skybox && SkyPass.HasFaces(skybox);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                GlDepth.Clear();
                break;
        }

        float aspect = width / (float)Math.Max(1, height);
        var view = cam.worldToCameraMatrix * MirrorZ;
        Matrix4x4 projection = cam.orthographic
            ? Raymath.MatrixOrtho(-cam.orthographicSize * aspect, cam.orthographicSize * aspect, -cam.orthographicSize, cam.orthographicSize, cam.nearClipPlane, cam.farClipPlane)
            : Raymath.MatrixPerspective(cam.fieldOfView * MathUtil.Deg2Rad, aspect, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        var camPos = cam.transform.position;
        SetVec3(shader, loc.viewPos, camPos);
        SetVec3(instancedShader, instancedLoc.viewPos, camPos);
        LightUploader.SetAmbient(shader, loc);
        LightUploader.SetAmbient(instancedShader, instancedLoc);
        if (drawSky) sky.Draw(this, skybox!, camPos, cam.farClipPlane);

        shadows.Bind(material, programs);
        var shadowLight = shadows.shadowLight;
        bool perObjectLights = lights.perObject;
        if (!perObjectLights)
        {
            lights.UploadAll(shader, loc, shadowLight);
            lights.UploadAll(instancedShader, instancedLoc, shadowLight);
        }

        transparent.Clear();
        var frustum = new ViewFrustum(cam.worldToCameraMatrix, cam, aspect);
        batcher.Begin();
        foreach (var r in world.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || !r.isActiveAndEnabled) continue;
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var mesh = mr.DrawMesh;
            if (mesh == null || mesh.triangles.Length == 0) continue;
            var mat = r.DrawMaterials.Length > 0 ? r.DrawMaterials[0] : null;
            if (mat == null) continue;
            var model = r.transform.localToWorldMatrix;
            var worldBounds = mesh.bounds.Transformed(model);
            if (!frustum.Visible(worldBounds)) continue;
            if (mat.renderMode == RenderMode.Transparent)
            {
                transparent.Add((r, Vector3.DistanceSquared(worldBounds.center, camPos)));
                continue;
            }
            var look = SurfaceLook.Resolve(mr, mat);
            if (perObjectLights || model.GetDeterminant() < 0)
            {
                // Lights chosen per object, or a mirrored object whose faces wind the other way: drawn alone.
                if (perObjectLights) lights.UploadNearest(shader, loc, worldBounds, shadowLight);
                DrawMesh(mesh, model, look, false);
                continue;
            }
            batcher.Add(batches, (mesh, look.texture, look.lit), new RenderInstance(model, look));
        }
        DrawBatches(viewProjection: Raymath.MatrixMultiply(Matrix4x4.Transpose(view), projection));

        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
            {
                var mr = (MeshRenderer)r;
                if (perObjectLights) lights.UploadNearest(shader, loc, r.bounds, shadowLight);
                DrawMesh(mr.DrawMesh!, r.transform.localToWorldMatrix, SurfaceLook.Resolve(mr, r.DrawMaterials[0]!), true);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
        if (target == null) gizmos.Draw(world, cam);
    }

    internal void DrawMesh(Engine.Mesh mesh, Matrix4x4 world, SurfaceLook look, bool blended)
    {
        var gpuMesh = resources.Upload(mesh);
        var gpuTex = resources.Upload(look.texture ?? Engine.Texture2D.whiteTexture);
        SetVec4(shader, loc.color, new Vector4(look.color.r, look.color.g, look.color.b, look.color.a));
        SetVec4(shader, loc.st, look.st);
        SetVec4(shader, loc.emission, new Vector4(look.emission.r, look.emission.g, look.emission.b, look.gloss));
        SetInt(shader, loc.lit, look.lit ? 1 : 0);
        SetInt(shader, loc.transparent, blended ? 1 : 0);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpuTex;
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpuMesh, material, Matrix4x4.Transpose(world));
        if (mirrored) Rlgl.EnableBackfaceCulling();
        singleDraws++;
    }

    /// <summary>Draws the collected opaque objects, one instanced draw per mesh, texture and lighting.</summary>
    private void DrawBatches(Matrix4x4 viewProjection)
    {
        if (batcher.count > 0)
        {
            batcher.Stage(batches, ranges);
            int slot = 0, zeroInt = 0;
            foreach (var (key, start, n) in ranges)
            {
                var gpuMesh = resources.Upload(key.mesh);
                var gpuTex = resources.Upload(key.tex ?? Engine.Texture2D.whiteTexture);
                Rlgl.EnableShader(instancedShader.Id);
                Rlgl.SetUniformMatrix(instanced.viewProj, viewProjection);
                int lit = key.lit ? 1 : 0;
                Rlgl.SetUniform(instancedLoc.lit, &lit, (int)ShaderUniformDataType.Int, 1);
                Rlgl.SetUniform(instancedLoc.transparent, &zeroInt, (int)ShaderUniformDataType.Int, 1);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(gpuTex.Id);
                Rlgl.SetUniform(instanced.texture, &slot, (int)ShaderUniformDataType.Int, 1);
                shadows.BindForInstances(instancedLoc);
                batcher.Draw(instanced, gpuMesh, start, n);
                shadows.UnbindForInstances();
                Rlgl.ActiveTextureSlot(0);
                Rlgl.DisableTexture();
                Rlgl.DisableShader();
            }
        }
        batcher.Release(batches);
    }

    /// <summary>
    /// Draws with the programs made for the frame's light count (made on first need); lights chosen
    /// per object, or a variant that does not compile, use the programs that take any count.
    /// </summary>
    private void UseVariant()
    {
        var v = anyCount;
        if (!lights.perObject)
        {
            int n = lights.lights.Count;
            v = byCount[n] ??= ForwardVariant.Compile(ShaderSources.FragmentFor(n)) ?? anyCount;
        }
        (shader, loc, instancedShader, instancedLoc, instanced, programs) = v;
        material.Shader = shader;
    }

    public Engine.Texture2D? ReadPixels(RenderTexture? source) =>
        source == null ? resources.ReadScreen(flush: FrameBegun) : resources.ReadTarget(source);

    public void Release(object resource) => resources.Release(resource);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (ReferenceEquals(Graphics.device, this)) Graphics.device = null;
        resources.Dispose();
        batcher.Dispose();
        shadows.Dispose();
        foreach (var v in byCount.Distinct())
            if (v != null && !ReferenceEquals(v, anyCount)) v.Unload();
        anyCount.Unload();
    }

    private static Raylib_cs.Color ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
