using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlImage = Raylib_cs.Image;

namespace Zub.Engine;

/// <summary>
/// Draws the world with raylib in one forward pass per camera: skybox, opaque surfaces, then
/// blended surfaces far to near, then the overlay passes on the screen. The world is
/// left-handed; the view transform mirrors Z so that OpenGL (right-handed) shows it as authored,
/// and the mirror also turns the meshes' clockwise front faces into OpenGL's counter-clockwise ones.
/// Needs an open <see cref="GameWindow"/>.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IRenderDevice, IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly string[] SkyFaces = { "_FrontTex", "_BackTex", "_LeftTex", "_RightTex", "_UpTex", "_DownTex" };

    private readonly RlShader shader;
    private RlMaterial material;
    private readonly Locations loc;
    private readonly RlShader instancedShader;
    private readonly Locations instancedLoc;
    private readonly InstancedProgram instanced;
    private uint instanceBuffer;
    private int instanceCapacity;
    private Instance[] instances = new Instance[256];
    private Instance[] ordered = new Instance[256];
    private readonly List<((Engine.Mesh mesh, Engine.Texture2D? tex, bool lit) key, int start, int count)> ranges = new();
    private readonly Dictionary<(Engine.Mesh mesh, Engine.Texture2D? tex, bool lit), List<int>> batches = new();
    private readonly Stack<List<int>> spareLists = new();
    private readonly Engine.Mesh[] skyFaceMeshes;
    private readonly List<object> released = new();
    private readonly List<(Renderer r, float distance)> transparent = new();
    private readonly List<Light> frameLights = new();
    private bool disposed;

    /// <summary>True between the start of the frame's drawing and <see cref="GameWindow.Present"/>.</summary>
    internal bool FrameBegun { get; private set; }

    /// <summary>Objects drawn in the last frame, over all cameras.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Where the UI draws in this window; a new window brings a new one, so UI textures know their context.</summary>
    public IUIDrawDevice uiDevice { get; } = new RaylibUIDrawDevice();

    public RaylibRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the forward shader did not compile");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        loc = new Locations(shader);
        instancedShader = Raylib.LoadShaderFromMemory(ShaderSources.VertexInstanced, ShaderSources.Fragment);
        if (instancedShader.Id == 0 || instancedShader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the instanced shader did not compile");
        instancedLoc = new Locations(instancedShader);
        instanced = new InstancedProgram(instancedShader);
        skyFaceMeshes = BuildSkyFaces();
        CreateShadowMap();
        Graphics.device = this;
    }

    // ---- frame ----

    public void Render(World world)
    {
        BeginFrame();
        DrawCalls = 0;
        var cameras = world.Rendering.Cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToList();
        CollectLights(world);
        RenderShadowMap(world, cameras.FirstOrDefault(c => c.targetTexture == null && c.gameObject.CompareTag("MainCamera"))
            ?? cameras.FirstOrDefault(c => c.targetTexture == null) ?? cameras.FirstOrDefault());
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
        FreeReleased();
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
        if (target != null) Raylib.BeginTextureMode(RenderTarget(target));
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
        var skybox = RenderSettings.skybox;
        bool drawSky = cam.clearFlags == CameraClearFlags.Skybox && skybox != null && SkyFaces.Any(f => skybox.GetTexture(f) != null);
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
        SetAmbient(shader, loc);
        SetAmbient(instancedShader, instancedLoc);
        if (drawSky) DrawSky(skybox!, camPos, cam.farClipPlane);

        if (!FrameBegun) CollectLights(world);
        BindShadowMap();
        bool perObjectLights = frameLights.Count > ShaderSources.MaxLights;
        if (!perObjectLights)
        {
            UploadLights(shader, loc, frameLights, frameLights.Count);
            UploadLights(instancedShader, instancedLoc, frameLights, frameLights.Count);
        }

        transparent.Clear();
        var frustum = new Frustum(cam.worldToCameraMatrix, cam, aspect);
        int instanceCount = 0;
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
            var look = Resolve(mr, mat);
            if (perObjectLights || model.GetDeterminant() < 0)
            {
                // Lights chosen per object, or a mirrored object whose faces wind the other way: drawn alone.
                if (perObjectLights) UploadNearestLights(worldBounds);
                DrawMesh(mesh, model, look, false);
                continue;
            }
            if (instanceCount == instances.Length) Array.Resize(ref instances, instances.Length * 2);
            instances[instanceCount] = new Instance(model, look);
            var key = (mesh, look.texture, look.lit);
            if (!batches.TryGetValue(key, out var list)) batches[key] = list = spareLists.Count > 0 ? spareLists.Pop() : new List<int>();
            list.Add(instanceCount++);
        }
        DrawBatches(viewProjection: Raymath.MatrixMultiply(Matrix4x4.Transpose(view), projection), instanceCount);

        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
            {
                var mr = (MeshRenderer)r;
                if (perObjectLights) UploadNearestLights(r.bounds);
                DrawMesh(mr.DrawMesh!, r.transform.localToWorldMatrix, Resolve(mr, r.DrawMaterials[0]!), true);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }

    }

    /// <summary>What a renderer's surface looks like: its material's values with the renderer's own block over them.</summary>
    private readonly record struct Look(Engine.Color color, Engine.Texture2D? texture, Vector4 st, Engine.Color emission, float gloss, bool lit);

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Instance
    {
        public readonly Matrix4x4 transform;
        public readonly Vector4 color;
        public readonly Vector4 st;
        public readonly Vector4 emission;

        public Instance(Matrix4x4 transform, Look look)
        {
            this.transform = transform;
            color = new Vector4(look.color.r, look.color.g, look.color.b, look.color.a);
            st = look.st;
            emission = new Vector4(look.emission.r, look.emission.g, look.emission.b, look.gloss);
        }
    }

    private static Look Resolve(MeshRenderer r, Engine.Material mat)
    {
        var block = r.Block;
        bool none = block.isEmpty;
        var color = !none && block.HasColor(Engine.Material.ColorName) ? block.GetColor(Engine.Material.ColorName) : mat.color;
        var tex = (!none && block.HasTexture(Engine.Material.MainTexName) ? block.GetTexture(Engine.Material.MainTexName) : mat.mainTexture) switch
        {
            Engine.Texture2D t => t,
            Texture2DArray array => array.Layer((int)(!none && block.HasFloat("_Index") ? block.GetFloat("_Index") : mat.GetFloat("_Index"))),
            _ => null,
        };
        var st = !none && block.HasVector(Engine.Material.MainTexStName) ? block.GetVector(Engine.Material.MainTexStName)
            : mat.HasVector(Engine.Material.MainTexStName) ? mat.GetVector(Engine.Material.MainTexStName) : new Vector4(1, 1, 0, 0);
        var emission = !none && block.HasColor(Engine.Material.EmissionColorName) ? block.GetColor(Engine.Material.EmissionColorName)
            : mat.IsKeywordEnabled(Engine.Material.EmissionKeyword) || mat.HasColor(Engine.Material.EmissionColorName) ? mat.emissionColor : Engine.Color.black;
        float gloss = !none && block.HasFloat("_Glossiness") ? block.GetFloat("_Glossiness") : mat.GetFloat("_Glossiness");
        return new Look(color, tex, st, emission, gloss, !mat.shader.isUnlit);
    }

    private void DrawMesh(Engine.Mesh mesh, Matrix4x4 world, Look look, bool blended)
    {
        var gpuMesh = Upload(mesh);
        var gpuTex = Upload(look.texture ?? Engine.Texture2D.whiteTexture);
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
        DrawCalls++;
    }

    /// <summary>Draws the collected opaque objects, one instanced draw per mesh, texture and lighting.</summary>
    private void DrawBatches(Matrix4x4 viewProjection, int count)
    {
        if (count > 0)
        {
            StageInstances(batches, ranges);
            int slot = 0, zeroInt = 0;
            foreach (var (key, start, n) in ranges)
            {
                var gpuMesh = Upload(key.mesh);
                var gpuTex = Upload(key.tex ?? Engine.Texture2D.whiteTexture);
                Rlgl.EnableShader(instancedShader.Id);
                Rlgl.SetUniformMatrix(instanced.viewProj, viewProjection);
                int lit = key.lit ? 1 : 0;
                Rlgl.SetUniform(instancedLoc.lit, &lit, (int)ShaderUniformDataType.Int, 1);
                Rlgl.SetUniform(instancedLoc.transparent, &zeroInt, (int)ShaderUniformDataType.Int, 1);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(gpuTex.Id);
                Rlgl.SetUniform(instanced.texture, &slot, (int)ShaderUniformDataType.Int, 1);
                BindShadowMapForInstances();
                DrawInstanced(instanced, gpuMesh, start, n);
                UnbindShadowMapForInstances();
                Rlgl.ActiveTextureSlot(0);
                Rlgl.DisableTexture();
                Rlgl.DisableShader();
            }
        }
        ReleaseGroups(batches);
    }

    /// <summary>Copies the instances of each group into one range of the instance buffer.</summary>
    private void StageInstances<TKey>(Dictionary<TKey, List<int>> groups, List<(TKey key, int start, int count)> into) where TKey : notnull
    {
        into.Clear();
        int total = 0;
        foreach (var list in groups.Values) total += list.Count;
        if (ordered.Length < total) ordered = new Instance[Math.Max(total, instances.Length)];
        int at = 0;
        foreach (var (key, list) in groups)
        {
            into.Add((key, at, list.Count));
            foreach (var i in list) ordered[at++] = instances[i];
        }
        int stride = sizeof(Instance);
        if (instanceCapacity < total)
        {
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceCapacity = Math.Max(total, instanceCapacity * 2);
            var empty = new Instance[instanceCapacity];
            fixed (Instance* z = empty) instanceBuffer = Rlgl.LoadVertexBuffer(z, instanceCapacity * stride, true);
        }
        fixed (Instance* p = ordered) Rlgl.UpdateVertexBuffer(instanceBuffer, p, total * stride, 0);
    }

    /// <summary>One draw of <paramref name="n"/> copies of a mesh, from the staged instances at <paramref name="start"/>.</summary>
    private void DrawInstanced(InstancedProgram program, RlMesh gpuMesh, int start, int n)
    {
        int stride = sizeof(Instance);
        Rlgl.EnableVertexArray(gpuMesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = start * stride;
        for (int c = 0; c < 4; c++) InstanceAttribute(program.transform + c, stride, offset + c * 16);
        InstanceAttribute(program.color, stride, offset + 64);
        InstanceAttribute(program.st, stride, offset + 80);
        InstanceAttribute(program.emission, stride, offset + 96);
        if (gpuMesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, gpuMesh.TriangleCount * 3, null, n);
        else Rlgl.DrawVertexArrayInstanced(0, gpuMesh.VertexCount, n);
        for (int c = 0; c < 4; c++) EndInstanceAttribute(program.transform + c);
        EndInstanceAttribute(program.color);
        EndInstanceAttribute(program.st);
        EndInstanceAttribute(program.emission);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    private void ReleaseGroups<TKey>(Dictionary<TKey, List<int>> groups) where TKey : notnull
    {
        foreach (var list in groups.Values) { list.Clear(); spareLists.Push(list); }
        groups.Clear();
    }

    /// <summary>Where an instanced program takes its per-copy values and its camera.</summary>
    private sealed class InstancedProgram
    {
        public readonly RlShader shader;
        public readonly int transform, color, st, emission, viewProj, texture;

        public InstancedProgram(RlShader s)
        {
            shader = s;
            transform = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
            color = Raylib.GetShaderLocationAttrib(s, "instanceColor");
            st = Raylib.GetShaderLocationAttrib(s, "instanceST");
            emission = Raylib.GetShaderLocationAttrib(s, "instanceEmission");
            viewProj = Raylib.GetShaderLocation(s, "u_viewProj");
            texture = Raylib.GetShaderLocation(s, "texture0");
        }
    }

    private const int GlFloat = 0x1406;

    private static void InstanceAttribute(int location, int stride, int offset)
    {
        // A program that leaves an input unused has no location for it.
        if (location < 0) return;
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, stride, offset);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    // The attributes live in the mesh's vertex array; leave it as single draws expect it.
    private static void EndInstanceAttribute(int location)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttributeDivisor((uint)location, 0);
        Rlgl.DisableVertexAttribute((uint)location);
    }

    private void DrawSky(Engine.Material sky, Vector3 camPos, float far)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        float size = Math.Min(far * 0.5f, 500f);
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camPos);
        for (int i = 0; i < SkyFaces.Length; i++)
        {
            if (sky.GetTexture(SkyFaces[i]) is not Engine.Texture2D face) continue;
            DrawMesh(skyFaceMeshes[i], world, new Look(sky.HasColor("_Tint") ? sky.GetColor("_Tint") : Engine.Color.white, face, new Vector4(1, 1, 0, 0), Engine.Color.black, 0, false), blended: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    // ---- lights ----

    private void SetAmbient(RlShader program, Locations l)
    {
        float k = RenderSettings.ambientIntensity;
        var sky = Rgb(RenderSettings.ambientSkyColor) * k;
        bool flat = RenderSettings.ambientMode == AmbientMode.Flat;
        SetVec3(program, l.ambSky, sky);
        SetVec3(program, l.ambEquator, flat ? sky : Rgb(RenderSettings.ambientEquatorColor) * k);
        SetVec3(program, l.ambGround, flat ? sky : Rgb(RenderSettings.ambientGroundColor) * k);
    }

    private void CollectLights(World world)
    {
        frameLights.Clear();
        foreach (var l in world.Rendering.Lights)
            if (l.isActiveAndEnabled && l.intensity > 0) frameLights.Add(l);
        // Directional lights first: they reach everything, so they are never the ones left out.
        frameLights.Sort((a, b) => (a.type == LightType.Directional ? 0 : 1).CompareTo(b.type == LightType.Directional ? 0 : 1));
    }

    private readonly List<(Light light, float weight)> ranked = new();

    private void UploadNearestLights(Bounds bounds)
    {
        ranked.Clear();
        foreach (var l in frameLights)
        {
            if (l.type == LightType.Directional) { ranked.Add((l, float.MaxValue)); continue; }
            float d = MathF.Max(0, Vector3.Distance(l.transform.position, bounds.center) - bounds.extents.Length());
            if (d > l.range) continue;
            ranked.Add((l, l.intensity * (1 - d / MathF.Max(l.range, 1e-4f))));
        }
        ranked.Sort((a, b) => b.weight.CompareTo(a.weight));
        var chosen = ranked.Take(ShaderSources.MaxLights).Select(x => x.light).ToList();
        UploadLights(shader, loc, chosen, chosen.Count);
    }

    private readonly int[] lightTypes = new int[ShaderSources.MaxLights];
    private readonly Vector3[] lightPos = new Vector3[ShaderSources.MaxLights];
    private readonly Vector3[] lightDir = new Vector3[ShaderSources.MaxLights];
    private readonly Vector3[] lightColor = new Vector3[ShaderSources.MaxLights];
    private readonly float[] lightRange = new float[ShaderSources.MaxLights];
    private readonly Vector2[] lightCone = new Vector2[ShaderSources.MaxLights];

    private void UploadLights(RlShader program, Locations l, IReadOnlyList<Light> lights, int count)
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

    // ---- uploads ----

    // Device copies remember the renderer that made them: a copy from an earlier window's
    // graphics context is worthless in a new one and is made again.
    private sealed class GpuMesh { public RlMesh mesh; public int version; public RaylibRenderer? owner; }
    private sealed class GpuTexture { public RlTexture texture; public int version; public RaylibRenderer? owner; }
    private sealed class GpuTarget { public RenderTexture2D target; public RaylibRenderer? owner; }

    private readonly HashSet<object> uploaded = new(ReferenceEqualityComparer.Instance);

    private RlMesh Upload(Engine.Mesh mesh)
    {
        if (mesh.deviceData is GpuMesh g && g.owner == this && g.version == mesh.version) return g.mesh;
        if (mesh.deviceData is GpuMesh old && old.owner == this) Raylib.UnloadMesh(old.mesh);
        var m = new RlMesh();
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var tris = mesh.triangles;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tris.Length;
        m.VertexCount = count;
        m.TriangleCount = tris.Length / 3;
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : tris[i];
            var p = v[src];
            var nn = src < n.Length ? n[src] : Vector3.UnitY;
            var t = src < uv.Length ? uv[src] : Vector2.Zero;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref m, false);
        mesh.deviceData = new GpuMesh { mesh = m, version = mesh.version, owner = this };
        uploaded.Add(mesh);
        return m;
    }

    private RlTexture Upload(Engine.Texture2D tex)
    {
        if (tex.deviceData is GpuTexture g && g.owner == this)
        {
            if (g.version == tex.version) return g.texture;
            if (g.texture.Width == tex.width && g.texture.Height == tex.height)
            {
                fixed (byte* p = tex.GetRawTextureData()) Raylib.UpdateTexture(g.texture, p);
                if (g.texture.Mipmaps > 1) { var t2 = g.texture; Raylib.GenTextureMipmaps(ref t2); g.texture = t2; }
                g.version = tex.version;
                return g.texture;
            }
            Raylib.UnloadTexture(g.texture);
        }
        RlTexture t;
        fixed (byte* p = tex.GetRawTextureData())
        {
            var image = new RlImage { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureWrap(t, tex.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        if (tex.filterMode == FilterMode.Point) Raylib.SetTextureFilter(t, TextureFilter.Point);
        else
        {
            // Mipmaps keep tiled ground and walls from shimmering at a distance.
            if (tex.width > 4 || tex.height > 4) Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        tex.deviceData = new GpuTexture { texture = t, version = tex.version, owner = this };
        uploaded.Add(tex);
        return t;
    }

    private RenderTexture2D RenderTarget(RenderTexture rt)
    {
        if (rt.deviceData is GpuTarget g && g.owner == this) return g.target;
        var target = Raylib.LoadRenderTexture(rt.width, rt.height);
        rt.deviceData = new GpuTarget { target = target, owner = this };
        uploaded.Add(rt);
        return target;
    }

    public Engine.Texture2D? ReadPixels(RenderTexture? source)
    {
        if (source == null)
        {
            if (FrameBegun) Rlgl.DrawRenderBatchActive();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            byte* pixels = Rlgl.ReadScreenPixels(w, h);
            if (pixels == null) return null;
            try
            {
                // The screen read comes top row first; textures keep the bottom row first.
                var tex = new Engine.Texture2D(w, h);
                var dst = tex.GetRawTextureData();
                int stride = w * 4;
                for (int y = 0; y < h; y++)
                    Marshal.Copy((IntPtr)(pixels + (h - 1 - y) * stride), dst, y * stride, stride);
                return tex;
            }
            finally { Raylib.MemFree(pixels); }
        }
        if (source.deviceData is not GpuTarget g || g.owner != this) return new Engine.Texture2D(source.width, source.height);
        var image = Raylib.LoadImageFromTexture(g.target.Texture);
        try
        {
            if (image.Data == null) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Engine.Texture2D(image.Width, image.Height);
            Marshal.Copy((IntPtr)image.Data, tex.GetRawTextureData(), 0, image.Width * image.Height * 4);
            return tex;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Release(object resource)
    {
        lock (released) released.Add(resource);
    }

    private void FreeReleased()
    {
        object[] items;
        lock (released)
        {
            if (released.Count == 0) return;
            items = released.ToArray();
            released.Clear();
        }
        foreach (var o in items) Free(o);
    }

    private void Free(object o)
    {
        switch (o)
        {
            case Engine.Texture2D { deviceData: GpuTexture g } t when g.owner == this: Raylib.UnloadTexture(g.texture); t.deviceData = null; break;
            case RenderTexture { deviceData: GpuTarget g } rt when g.owner == this: Raylib.UnloadRenderTexture(g.target); rt.deviceData = null; break;
            case Engine.Mesh { deviceData: GpuMesh g } m when g.owner == this: Raylib.UnloadMesh(g.mesh); m.deviceData = null; break;
        }
        uploaded.Remove(o);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (ReferenceEquals(Graphics.device, this)) Graphics.device = null;
        FreeReleased();
        foreach (var o in uploaded.ToArray()) Free(o);
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        FreeShadowMap();
        Raylib.UnloadShader(instancedShader);
        Raylib.UnloadShader(shader);
    }

    // ---- helpers ----

    private static Engine.Mesh[] BuildSkyFaces()
    {
        // Faces of a unit cube seen from inside, in the order front (+Z), back, left, right, up, down;
        // texture "up" on the side faces is world up, and the top and bottom faces join the front one.
        Vector3 x = Vector3.UnitX, y = Vector3.UnitY, z = Vector3.UnitZ;
        (Vector3 centre, Vector3 right, Vector3 up)[] faces =
        {
            (z, x, y), (-z, -x, y), (-x, z, y), (x, -z, y), (y, x, -z), (-y, x, z),
        };
        return faces.Select(f =>
        {
            var b = new MeshBuilder();
            var c = f.centre * 0.5f;
            var r = f.right * 0.5f;
            var u = f.up * 0.5f;
            var normal = -f.centre;
            int i0 = b.Add(c - r - u, normal, new Vector2(0, 0));
            int i1 = b.Add(c + r - u, normal, new Vector2(1, 0));
            int i2 = b.Add(c + r + u, normal, new Vector2(1, 1));
            int i3 = b.Add(c - r + u, normal, new Vector2(0, 1));
            b.Triangle(i0, i1, i2);
            b.Triangle(i0, i2, i3);
            return b.Build("sky face");
        }).ToArray();
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);

    private static Raylib_cs.Color ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private static void SetVec4(RlShader s, int l, Vector4 v) { if (l >= 0) Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Vec4); }
    private static void SetVec3(RlShader s, int l, Vector3 v) { if (l >= 0) Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Vec3); }
    private static void SetInt(RlShader s, int l, int v) { if (l >= 0) Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Int); }

    private sealed class Locations
    {
        public readonly int color, st, emission, lit, transparent, ambSky, ambEquator, ambGround, viewPos;
        public readonly int lightCount, lightType, lightPos, lightDir, lightColor, lightRange, lightCone;
        public readonly int shadowLight, shadowVP, shadowSoft, shadowTexel, shadowMap, shadowDepthScale;

        public Locations(RlShader s)
        {
            color = Raylib.GetShaderLocation(s, "u_color");
            st = Raylib.GetShaderLocation(s, "u_st");
            emission = Raylib.GetShaderLocation(s, "u_emission");
            lit = Raylib.GetShaderLocation(s, "u_lit");
            transparent = Raylib.GetShaderLocation(s, "u_transparent");
            ambSky = Raylib.GetShaderLocation(s, "u_ambSky");
            ambEquator = Raylib.GetShaderLocation(s, "u_ambEquator");
            ambGround = Raylib.GetShaderLocation(s, "u_ambGround");
            viewPos = Raylib.GetShaderLocation(s, "u_viewPos");
            lightCount = Raylib.GetShaderLocation(s, "u_lightCount");
            lightType = Raylib.GetShaderLocation(s, "u_lightType");
            lightPos = Raylib.GetShaderLocation(s, "u_lightPos");
            lightDir = Raylib.GetShaderLocation(s, "u_lightDir");
            lightColor = Raylib.GetShaderLocation(s, "u_lightColor");
            lightRange = Raylib.GetShaderLocation(s, "u_lightRange");
            lightCone = Raylib.GetShaderLocation(s, "u_lightCone");
            shadowLight = Raylib.GetShaderLocation(s, "u_shadowLight");
            shadowVP = Raylib.GetShaderLocation(s, "u_lightVP");
            shadowSoft = Raylib.GetShaderLocation(s, "u_shadowSoft");
            shadowTexel = Raylib.GetShaderLocation(s, "u_shadowTexel");
            shadowMap = Raylib.GetShaderLocation(s, "texture1");
            shadowDepthScale = Raylib.GetShaderLocation(s, "u_shadowDepthScale");
        }
    }

    /// <summary>Clears only the depth buffer (raylib clears colour and depth together).</summary>
    private static class GlDepth
    {
        private const uint DepthBufferBit = 0x100;
        private static readonly delegate* unmanaged<uint, void> glClear = Load();

        public static void Clear()
        {
            Rlgl.DrawRenderBatchActive();
            if (glClear != null) glClear(DepthBufferBit);
        }

        private static delegate* unmanaged<uint, void> Load()
        {
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                    return (delegate* unmanaged<uint, void>)fn;
            return null;
        }
    }

    /// <summary>Skips objects whose bounds lie wholly outside the view.</summary>
    private readonly struct Frustum
    {
        private readonly Matrix4x4 view;
        private readonly float near, far, tanX, tanY, halfW, halfH;
        private readonly bool ortho;

        public Frustum(Matrix4x4 view, Camera cam, float aspect)
        {
            this.view = view;
            near = cam.nearClipPlane;
            far = cam.farClipPlane;
            ortho = cam.orthographic;
            tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
            tanX = tanY * aspect;
            halfH = cam.orthographicSize;
            halfW = halfH * aspect;
        }

        public bool Visible(Bounds b)
        {
            var c = Vector3.Transform(b.center, view);
            float r = b.extents.Length();
            if (c.Z + r < near || c.Z - r > far) return false;
            if (ortho) return MathF.Abs(c.X) - r <= halfW && MathF.Abs(c.Y) - r <= halfH;
            // Distance to the side planes, which pass through the eye.
            float sx = 1f / MathF.Sqrt(1 + tanX * tanX), sy = 1f / MathF.Sqrt(1 + tanY * tanY);
            if ((MathF.Abs(c.X) - c.Z * tanX) * sx > r) return false;
            if ((MathF.Abs(c.Y) - c.Z * tanY) * sy > r) return false;
            return true;
        }
    }
}
