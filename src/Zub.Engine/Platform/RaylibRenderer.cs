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
/// The pass order lives here; device copies, instancing, static batches, the layering of blended
/// surfaces, lights, the sky and shadows each have a helper of their own. Needs an open <see cref="GameWindow"/>.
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
    // One instance buffer per pass: refilling a buffer that earlier draws of the same frame read
    // makes the driver wait for those draws to finish first.
    private readonly InstanceBatcher batcher = new();
    private readonly InstanceBatcher blendedBatcher = new();
    private readonly InstanceBatcher shadowBatcher = new();
    private readonly LightUploader lights = new();
    private readonly SkyPass sky = new();
    private readonly ShadowPass shadows;
    private readonly RaylibGizmoPass gizmos = new();
    // With more lights than a program has slots, copies are grouped per cell of space as well, and
    // each group gets the lights that reach its cell best.
    private readonly List<((Engine.Mesh mesh, Engine.Texture2D? tex, bool lit, Cell cell) key, int start, int count)> ranges = new();
    private readonly Dictionary<(Engine.Mesh mesh, Engine.Texture2D? tex, bool lit, Cell cell), List<int>> batches = new();
    private readonly List<(DrawEntry e, float distance)> transparent = new();
    private readonly List<Bounds> transparentBounds = new();
    private readonly List<int> transparentLayers = new();
    private readonly Dictionary<(int layer, Engine.Mesh mesh, Engine.Texture2D? tex, bool lit, Cell cell), List<int>> blendedBatches = new();
    private readonly List<((int layer, Engine.Mesh mesh, Engine.Texture2D? tex, bool lit, Cell cell) key, int start, int count)> blendedRanges = new();
    private readonly List<(int layer, DrawEntry e)> blendedSingles = new();
    private readonly TransparentLayers layering = new();
    private readonly StaticBatches statics = new();
    private readonly List<(float distance, StaticBatches.GroupKey key, MergedMesh mesh)> visibleMerged = new();
    private ForwardVariant variant;
    private Light? passShadowLight;
    private int singleDraws, mergedDraws;
    private bool disposed;

    /// <summary>True between the start of the frame's drawing and <see cref="GameWindow.Present"/>.</summary>
    internal bool FrameBegun { get; private set; }

    /// <summary>Objects drawn in the last frame, over all cameras.</summary>
    public int DrawCalls
    {
        get => singleDraws + mergedDraws + batcher.drawCalls + blendedBatcher.drawCalls + shadowBatcher.drawCalls;
        private set { singleDraws = mergedDraws = value; batcher.drawCalls = blendedBatcher.drawCalls = shadowBatcher.drawCalls = 0; }
    }

    /// <summary>
    /// Static batches and grouped blended draws (on by default). Off, every object is drawn as an
    /// instanced copy or alone, blended ones strictly far to near: the plain path that the batched
    /// one must look the same as.
    /// </summary>
    public bool batching { get; set; } = true;

    /// <summary>Device copies of meshes, textures and targets made so far (one per resource, again only after a change).</summary>
    public int DeviceUploads => resources.uploads;

    /// <summary>The static batches' merged meshes as they stand: with the lean vertex of plain surfaces, and with the full one.</summary>
    public (int plain, int full) MergedMeshes
    {
        get
        {
            int plain = 0, full = 0;
            foreach (var g in statics.Groups)
                foreach (var m in g.meshes)
                    if (m.plain) plain++;
                    else full++;
            return (plain, full);
        }
    }

    /// <summary>Where the UI draws in this window; a new window brings a new one, so UI textures know their context.</summary>
    public IUIDrawDevice uiDevice { get; } = new RaylibUIDrawDevice();

    public RaylibRenderer()
    {
        anyCount = ForwardVariant.Compile(ShaderSources.Fragment) ?? throw new InvalidOperationException("the forward shaders did not compile");
        material = Raylib.LoadMaterialDefault();
        variant = anyCount;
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
        statics.Update(world, batching && shadows.castsFromMerged);
        shadows.Render(world, cameras.FirstOrDefault(c => c.targetTexture == null && c.gameObject.CompareTag("MainCamera"))
            ?? cameras.FirstOrDefault(c => c.targetTexture == null) ?? cameras.FirstOrDefault(), lights.lights, shadowBatcher, resources,
            statics);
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
        // Props may have moved since the frame began: the batches must see it before this picture.
        var world = camera.gameObject.world;
        statics.Update(world, batching && shadows.castsFromMerged);
        DrawCamera(world, camera);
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
        foreach (var (program, l) in programs)
        {
            SetVec3(program, l.viewPos, camPos);
            LightUploader.SetAmbient(program, l);
        }
        if (drawSky) sky.Draw(this, skybox!, camPos, cam.farClipPlane);

        shadows.Bind(material, programs);
        var shadowLight = shadows.shadowLight;
        bool perObjectLights = lights.perObject;
        passShadowLight = shadowLight;
        if (!perObjectLights)
            foreach (var (program, l) in programs) lights.UploadAll(program, l, shadowLight);

        transparent.Clear();
        var frustum = new ViewFrustum(cam.worldToCameraMatrix, cam, aspect);
        // A camera drawn outside the frame (a picture taken on demand) refreshes what it meets.
        int frame = statics.currentFrame;
        batcher.Begin();
        foreach (var r in world.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || !r.isActiveAndEnabled) continue;
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var e = DrawEntry.For(mr, statics, frame);
            if (!e.drawable || e.merged) continue;
            var worldBounds = e.worldBounds;
            if (!frustum.Visible(worldBounds)) continue;
            if (e.transparent)
            {
                transparent.Add((e, Vector3.DistanceSquared(worldBounds.center, camPos)));
                continue;
            }
            if (e.mirrored)
            {
                // A mirrored object's faces wind the other way: drawn alone.
                if (perObjectLights) lights.UploadNearest(shader, loc, worldBounds, shadowLight);
                DrawMesh(e.mesh!, e.model, e.look, false);
                continue;
            }
            batcher.Add(batches, (e.mesh!, e.look.texture, e.look.lit, perObjectLights ? Cell.Of(worldBounds.center) : default), new RenderInstance(e.model, e.look));
        }
        var viewProjection = Raymath.MatrixMultiply(Matrix4x4.Transpose(view), projection);
        DrawBatches(viewProjection);
        DrawMerged(cam, frustum, viewProjection, camPos);

        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            if (batching) DrawBlendedInLayers(view * Matrix4x4.Transpose(projection), viewProjection);
            else
                foreach (var (e, _) in transparent)
                {
                    if (perObjectLights) lights.UploadNearest(shader, loc, e.worldBounds, shadowLight);
                    DrawMesh(e.mesh!, e.model, e.look, true);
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
            foreach (var (key, start, n) in ranges)
                DrawInstanced(batcher, key.mesh, key.tex, key.lit, false, start, n, viewProjection, lights.perObject ? key.cell.bounds : null);
        }
        batcher.Release(batches);
    }

    private void DrawInstanced(InstanceBatcher from, Engine.Mesh mesh, Engine.Texture2D? tex, bool lit, bool blended, int start, int n, Matrix4x4 viewProjection, Bounds? lightsFor = null)
    {
        var gpuMesh = resources.Upload(mesh);
        BeginProgram(instancedShader, instancedLoc, instanced, tex, lit, blended, viewProjection);
        if (lightsFor is { } b) lights.UploadNearest(instancedShader, instancedLoc, b, passShadowLight);
        from.Draw(instanced, gpuMesh, start, n);
        EndProgram();
    }

    private void BeginProgram(RlShader program, ShaderLocations l, InstancedProgram p, Engine.Texture2D? tex, bool lit, bool blended, Matrix4x4 viewProjection)
    {
        var gpuTex = resources.Upload(tex ?? Engine.Texture2D.whiteTexture);
        int slot = 0, litFlag = lit ? 1 : 0, blend = blended ? 1 : 0;
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(p.viewProj, viewProjection);
        Rlgl.SetUniform(l.lit, &litFlag, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(l.transparent, &blend, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(gpuTex.Id);
        Rlgl.SetUniform(p.texture, &slot, (int)ShaderUniformDataType.Int, 1);
        shadows.BindForInstances(l);
    }

    private void EndProgram()
    {
        shadows.UnbindForInstances();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Draws the static batches the camera sees, one call per merged mesh, nearest first: the depth
    /// test then turns away hidden surfaces before they are shaded.
    /// </summary>
    private void DrawMerged(Camera cam, ViewFrustum frustum, Matrix4x4 viewProjection, Vector3 eye)
    {
        visibleMerged.Clear();
        foreach (var g in statics.Groups)
        {
            if ((cam.cullingMask & (1 << (g.key.layer & 31))) == 0) continue;
            foreach (var m in g.meshes)
                if (frustum.Visible(m.bounds))
                    visibleMerged.Add((Vector3.DistanceSquared(Vector3.Clamp(eye, m.bounds.min, m.bounds.max), eye), g.key, m));
        }
        if (visibleMerged.Count == 0) return;
        visibleMerged.Sort((a, b) => a.distance.CompareTo(b.distance));
        // Plain batches first, then the rest, each nearest first: one program switch at most.
        DrawMergedWith(true, variant.plainShader, variant.plainLoc, variant.plain, viewProjection);
        DrawMergedWith(false, variant.mergedShader, variant.mergedLoc, variant.merged, viewProjection);
    }

    private void DrawMergedWith(bool plain, RlShader program, ShaderLocations l, InstancedProgram p, Matrix4x4 viewProjection)
    {
        StaticBatches.GroupKey bound = default;
        bool begun = false;
        foreach (var (_, key, m) in visibleMerged)
        {
            if (m.plain != plain) continue;
            if (!begun)
            {
                BeginProgram(program, l, p, key.texture, key.lit, false, viewProjection);
                begun = true;
            }
            else
            {
                if (key.texture != bound.texture)
                {
                    // Unit 1 holds the shadow map.
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(resources.Upload(key.texture ?? Engine.Texture2D.whiteTexture).Id);
                }
                if (key.lit != bound.lit)
                {
                    int lit = key.lit ? 1 : 0;
                    Rlgl.SetUniform(l.lit, &lit, (int)ShaderUniformDataType.Int, 1);
                }
            }
            bound = key;
            if (lights.perObject) lights.UploadNearest(program, l, m.bounds, passShadowLight);
            m.Draw();
            mergedDraws++;
        }
        if (begun) EndProgram();
    }

    /// <summary>
    /// Draws the blended objects (sorted far to near) layer by layer, each layer's copies of one mesh,
    /// texture and lighting in one instanced call; mirrored ones alone in their layer.
    /// </summary>
    private void DrawBlendedInLayers(Matrix4x4 screenProjection, Matrix4x4 viewProjection)
    {
        bool perObjectLights = lights.perObject;
        transparentBounds.Clear();
        foreach (var (e, _) in transparent) transparentBounds.Add(e.worldBounds);
        layering.Assign(screenProjection, transparentBounds, transparentLayers);
        blendedBatcher.Begin();
        blendedSingles.Clear();
        for (int i = 0; i < transparent.Count; i++)
        {
            var e = transparent[i].e;
            if (e.mirrored) blendedSingles.Add((transparentLayers[i], e));
            else blendedBatcher.Add(blendedBatches, (transparentLayers[i], e.mesh!, e.look.texture, e.look.lit, perObjectLights ? Cell.Of(e.worldBounds.center) : default),
                new RenderInstance(e.model, e.look));
        }
        blendedBatcher.Stage(blendedBatches, blendedRanges);
        blendedRanges.Sort((a, b) => a.key.layer.CompareTo(b.key.layer));
        blendedSingles.Sort((a, b) => a.layer.CompareTo(b.layer));
        int single = 0;
        foreach (var (key, start, n) in blendedRanges)
        {
            for (; single < blendedSingles.Count && blendedSingles[single].layer <= key.layer; single++)
                DrawBlendedSingle(blendedSingles[single].e);
            DrawInstanced(blendedBatcher, key.mesh, key.tex, key.lit, true, start, n, viewProjection, perObjectLights ? key.cell.bounds : null);
        }
        for (; single < blendedSingles.Count; single++) DrawBlendedSingle(blendedSingles[single].e);
        blendedBatcher.Release(blendedBatches);
    }

    private void DrawBlendedSingle(DrawEntry e)
    {
        if (lights.perObject) lights.UploadNearest(shader, loc, e.worldBounds, passShadowLight);
        DrawMesh(e.mesh!, e.model, e.look, true);
    }

    /// <summary>
    /// Draws with the programs made for the frame's light count (made on first need); lights chosen per
    /// batch fill every slot (see <see cref="LightUploader.UploadNearest"/>); a variant that does not
    /// compile gives way to the programs that take any count.
    /// </summary>
    private void UseVariant()
    {
        int n = Math.Min(lights.lights.Count, ShaderSources.MaxLights);
        var v = byCount[n] ??= ForwardVariant.Compile(ShaderSources.FragmentFor(n)) ?? anyCount;
        variant = v;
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
        statics.Dispose();
        resources.Dispose();
        blendedBatcher.Dispose();
        shadows.Dispose();
        foreach (var v in byCount.Distinct())
            if (v != null && !ReferenceEquals(v, anyCount)) v.Unload();
        anyCount.Unload();
    }

    /// <summary>A cell of space of the static batches' size: copies in one share their lights when lights are chosen per batch.</summary>
    private readonly record struct Cell(int x, int y, int z)
    {
        public static Cell Of(Vector3 p) =>
            new((int)MathF.Floor(p.X / StaticBatches.CellSize), (int)MathF.Floor(p.Y / StaticBatches.CellSize), (int)MathF.Floor(p.Z / StaticBatches.CellSize));

        public Bounds bounds => new((new Vector3(x, y, z) + new Vector3(0.5f)) * StaticBatches.CellSize, new Vector3(StaticBatches.CellSize));
    }

    private static Raylib_cs.Color ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
