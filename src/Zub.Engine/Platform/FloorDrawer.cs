using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using static Zub.Engine.ShaderValues;

namespace Zub.Engine;

/// <summary>
/// The renderer benchmark's yardsticks: raylib drawing a set of meshes with the engine's own forward
/// fragment stage for the world's light count, lights and ambient, without the scene graph. Three ways:
/// one raylib mesh call per copy; opaque copies that stand still merged once, as the renderer's static
/// batches merge them (per texture, lighting and cell of space), one call per merged mesh, nearest first,
/// through the engine's full merged vertex (64 bytes, emission and gloss per vertex); and the same merge
/// built by the floor with the lean vertex (colour in four bytes) and the plain program for the copies
/// without emission and gloss. Copies outside the view are skipped as the renderer
/// skips them; moving copies are drawn where their transform stands in each frame, mirrored ones alone.
/// Blended copies are drawn one call each, far to near. Needs an open <see cref="GameWindow"/>.
/// </summary>
public sealed unsafe class FloorDrawer : IDisposable
{
    /// <summary>
    /// One copy: its mesh, world matrix, colour and texture (null: white), whether it is blended, and its
    /// tiling (scale, offset), emission, gloss and lighting; a moving copy names the transform it follows.
    /// </summary>
    public readonly record struct Copy(Mesh mesh, Matrix4x4 world, Color colour, Texture2D? texture, bool transparent)
    {
        public Vector4 st { get; init; } = new(1, 1, 0, 0);
        public Color emission { get; init; } = Color.black;
        public float gloss { get; init; }
        public bool lit { get; init; } = true;
        public Transform? follows { get; init; }
        public Matrix4x4 pose => follows?.localToWorldMatrix ?? world;
    }

    /// <summary>
    /// What the renderer would draw of a world: every enabled mesh renderer with a mesh and a material, as the
    /// renderer resolves its look; <paramref name="moving"/> says which follow their transform each frame.
    /// </summary>
    public static List<Copy> CopiesOf(World world, Func<MeshRenderer, bool>? moving = null)
    {
        var list = new List<Copy>();
        foreach (var r in world.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || !r.isActiveAndEnabled) continue;
            var mesh = mr.DrawMesh;
            var mats = mr.DrawMaterials;
            if (mesh == null || mesh.triangles.Length == 0 || mats.Length == 0 || mats[0] is not { } mat) continue;
            var look = SurfaceLook.Resolve(mr, mat);
            list.Add(new Copy(mesh, mr.transform.localToWorldMatrix, look.color, look.texture, mat.renderMode == RenderMode.Transparent)
            {
                st = look.st, emission = look.emission, gloss = look.gloss, lit = look.lit,
                follows = moving?.Invoke(mr) == true ? mr.transform : null,
            });
        }
        return list;
    }

    private readonly record struct Merged(Bounds bounds, Texture2D? texture, bool lit, MergedMesh mesh);

    private readonly int lightCount;
    private readonly ForwardVariant variant;
    private RlMaterial material;
    private readonly RaylibGpuResources resources = new();
    private readonly LightUploader lights = new();
    private readonly List<Merged> merged = new();
    private readonly List<(float distance, Merged m)> order = new();
    private readonly List<(float distance, Copy copy)> blended = new();
    private readonly List<Copy> unmerged = new();
    private IReadOnlyList<Copy>? mergedFrom;
    private bool mergedLean;
    private ViewFrustum frustum;

    /// <summary>Programs for <paramref name="lightCount"/> lights, as the renderer picks for a frame with that many.</summary>
    public FloorDrawer(int lightCount)
    {
        this.lightCount = lightCount;
        variant = ForwardVariant.Compile(ShaderSources.FragmentFor(lightCount)) ?? throw new InvalidOperationException("the forward shaders did not compile");
        material = Raylib.LoadMaterialDefault();
        material.Shader = variant.shader;
    }

    /// <summary>Device copies the floor has made (each mesh and texture once, however often it draws).</summary>
    public int uploads => resources.uploads;

    /// <summary>Draws and shows one frame of the copies, one mesh call per copy.</summary>
    public void DrawEach(World world, Camera cam, IReadOnlyList<Copy> copies, Color background)
    {
        Begin(world, cam, background);
        foreach (var c in copies)
            if (!c.transparent) DrawIfSeen(c, false);
        DrawBlended(cam, copies);
        End();
    }

    /// <summary>
    /// Draws and shows one frame with the opaque copies that stand still merged (built on the first frame
    /// of a set of copies, as the renderer's batches are built once and kept while nothing moves); with
    /// <paramref name="leanStage"/> the plain ones go through the floor's own lean vertex stage.
    /// </summary>
    public void DrawMerged(World world, Camera cam, IReadOnlyList<Copy> copies, Color background, bool leanStage = false)
    {
        if (!ReferenceEquals(copies, mergedFrom) || leanStage != mergedLean) Merge(copies, leanStage);
        var viewProjection = Begin(world, cam, background);
        var eye = cam.transform.position;
        order.Clear();
        foreach (var m in merged)
            if (frustum.Visible(m.bounds))
                order.Add((Vector3.DistanceSquared(Vector3.Clamp(eye, m.bounds.min, m.bounds.max), eye), m));
        order.Sort((a, b) => a.distance.CompareTo(b.distance));
        DrawMergedWith(true, variant.plainShader, variant.plainLoc, variant.plain, viewProjection);
        DrawMergedWith(false, variant.mergedShader, variant.mergedLoc, variant.merged, viewProjection);
        foreach (var c in unmerged) DrawIfSeen(c, false);
        DrawBlended(cam, copies);
        End();
    }

    private void DrawMergedWith(bool plain, Raylib_cs.Shader program, ShaderLocations l, InstancedProgram p, Matrix4x4 viewProjection)
    {
        int slot = 0, blend = 0;
        Texture2D? bound = null;
        bool any = false, boundLit = false;
        foreach (var (_, m) in order)
        {
            if (m.mesh.plain != plain) continue;
            if (!any)
            {
                Rlgl.EnableShader(program.Id);
                Rlgl.SetUniformMatrix(p.viewProj, viewProjection);
                Rlgl.SetUniform(l.transparent, &blend, (int)ShaderUniformDataType.Int, 1);
                Rlgl.SetUniform(p.texture, &slot, (int)ShaderUniformDataType.Int, 1);
                Rlgl.ActiveTextureSlot(0);
            }
            if (!any || m.texture != bound) Rlgl.EnableTexture(resources.Upload(m.texture ?? Texture2D.whiteTexture).Id);
            if (!any || m.lit != boundLit)
            {
                int flag = m.lit ? 1 : 0;
                Rlgl.SetUniform(l.lit, &flag, (int)ShaderUniformDataType.Int, 1);
            }
            bound = m.texture;
            boundLit = m.lit;
            any = true;
            m.mesh.Draw();
        }
        if (!any) return;
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private Matrix4x4 Begin(World world, Camera cam, Color background)
    {
        Raylib.BeginDrawing();
        var (r, g, b, a) = background.ToBytes();
        Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        float aspect = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());
        var view = cam.worldToCameraMatrix * RaylibRenderer.MirrorZ;
        frustum = new ViewFrustum(cam.worldToCameraMatrix, cam, aspect);
        var projection = Raymath.MatrixPerspective(cam.fieldOfView * MathUtil.Deg2Rad, aspect, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        lights.Collect(world);
        if (lights.lights.Count != lightCount) throw new InvalidOperationException($"the world has {lights.lights.Count} lights, the programs are for {lightCount}");
        var eye = cam.transform.position;
        foreach (var (program, l) in variant.programs)
        {
            lights.UploadAll(program, l, null);
            LightUploader.SetAmbient(program, l);
            SetVec3(program, l.viewPos, eye);
        }
        return Raymath.MatrixMultiply(Matrix4x4.Transpose(view), projection);
    }

    private void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    private void DrawIfSeen(Copy c, bool blend)
    {
        var world = c.pose;
        if (frustum.Visible(c.mesh.bounds.Transformed(world))) DrawOne(c, world, blend);
    }

    private void DrawOne(Copy c, Matrix4x4 world, bool blend)
    {
        var shader = variant.shader;
        var loc = variant.loc;
        SetVec4(shader, loc.color, new Vector4(c.colour.r, c.colour.g, c.colour.b, c.colour.a));
        SetVec4(shader, loc.st, c.st);
        SetVec4(shader, loc.emission, new Vector4(c.emission.r, c.emission.g, c.emission.b, c.gloss));
        SetInt(shader, loc.lit, c.lit ? 1 : 0);
        SetInt(shader, loc.transparent, blend ? 1 : 0);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = resources.Upload(c.texture ?? Texture2D.whiteTexture);
        // Mirrored copies wind their faces the other way.
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(resources.Upload(c.mesh), material, Matrix4x4.Transpose(world));
        if (mirrored) Rlgl.EnableBackfaceCulling();
    }

    private void DrawBlended(Camera cam, IReadOnlyList<Copy> copies)
    {
        var eye = cam.transform.position;
        blended.Clear();
        foreach (var c in copies)
        {
            if (!c.transparent) continue;
            var world = c.pose;
            if (frustum.Visible(c.mesh.bounds.Transformed(world))) blended.Add((Vector3.DistanceSquared(world.Translation, eye), c));
        }
        if (blended.Count == 0) return;
        blended.Sort((a, b) => b.distance.CompareTo(a.distance));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var (_, c) in blended) DrawOne(c, c.pose, true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    /// <summary>Merges the opaque copies that stand still per texture and cell of space, as the renderer's static batches do.</summary>
    private void Merge(IReadOnlyList<Copy> copies, bool leanStage)
    {
        foreach (var m in merged) m.mesh.Dispose();
        merged.Clear();
        mergedFrom = copies;
        mergedLean = leanStage;
        unmerged.Clear();
        var groups = new Dictionary<(Texture2D? texture, bool lit, bool plain, int x, int y, int z), List<Copy>>();
        foreach (var c in copies)
        {
            if (c.transparent) continue;
            // Big meshes, moving and mirrored copies are not merged by the renderer either.
            if (c.mesh.vertexCount > StaticBatches.MaxMeshVertices || c.follows != null || c.world.GetDeterminant() < 0) { unmerged.Add(c); continue; }
            var centre = c.mesh.bounds.Transformed(c.world).center / StaticBatches.CellSize;
            bool plain = leanStage && StaticBatches.IsPlain(new SurfaceLook(c.colour, c.texture, c.st, c.emission, c.gloss, c.lit));
            var key = (c.texture, c.lit, plain, (int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y), (int)MathF.Floor(centre.Z));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Copy>();
            list.Add(c);
        }
        var vertices = new List<MergedVertex>();
        var leanVertices = new List<PlainMergedVertex>();
        var indices = new List<ushort>();
        foreach (var ((texture, lit, plain, _, _, _), list) in groups)
        {
            var bounds = default(Bounds);
            int count = 0;
            foreach (var c in list)
            {
                var mesh = c.mesh;
                if (count + mesh.vertexCount > MergedMesh.MaxVertices) { Flush(texture, lit, plain, vertices, leanVertices, indices, bounds); count = 0; }
                var box = mesh.bounds.Transformed(c.world);
                if (count == 0) bounds = box;
                else bounds.Encapsulate(box);
                Matrix4x4.Invert(c.world, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);
                var colour = new Vector4(c.colour.r, c.colour.g, c.colour.b, c.colour.a);
                uint rgba = PlainMergedVertex.Pack(c.colour);
                var emission = new Vector4(c.emission.r, c.emission.g, c.emission.b, c.gloss);
                var scale = new Vector2(c.st.X, c.st.Y);
                var offset = new Vector2(c.st.Z, c.st.W);
                for (int i = 0; i < mesh.vertices.Length; i++)
                {
                    var normal = Vector3.TransformNormal(i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY, normalMatrix);
                    normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : normal;
                    var position = Vector3.Transform(mesh.vertices[i], c.world);
                    var uv = (i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero) * scale + offset;
                    if (plain) leanVertices.Add(new PlainMergedVertex { position = position, normal = normal, uv = uv, rgba = rgba });
                    else vertices.Add(new MergedVertex { position = position, normal = normal, uv = uv, color = colour, emission = emission });
                }
                foreach (int t in mesh.triangles) indices.Add((ushort)(count + t));
                count += mesh.vertices.Length;
            }
            Flush(texture, lit, plain, vertices, leanVertices, indices, bounds);
        }
    }

    private void Flush(Texture2D? texture, bool lit, bool plain, List<MergedVertex> vertices, List<PlainMergedVertex> leanVertices, List<ushort> indices, Bounds bounds)
    {
        if (indices.Count == 0) return;
        var mesh = plain ? new MergedMesh(leanVertices.ToArray(), indices.ToArray(), bounds) : new MergedMesh(vertices.ToArray(), indices.ToArray(), bounds);
        merged.Add(new Merged(bounds, texture, lit, mesh));
        vertices.Clear();
        leanVertices.Clear();
        indices.Clear();
    }

    public void Dispose()
    {
        foreach (var m in merged) m.mesh.Dispose();
        merged.Clear();
        resources.Dispose();
        variant.Unload();
    }
}
