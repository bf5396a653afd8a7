using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using static Zub.Engine.ShaderValues;

namespace Zub.Engine;

/// <summary>
/// The renderer benchmark's yardsticks: raylib drawing a fixed set of meshes with the engine's own
/// forward programs for the world's light count, lights and ambient, without the scene graph.
/// Two ways: one raylib mesh call per copy, and opaque copies merged once, as the renderer's static
/// batches merge them (per texture, lighting and cell of space), one call per merged mesh, nearest first.
/// Blended copies are drawn one call each, far to near, both ways. Needs an open <see cref="GameWindow"/>.
/// </summary>
public sealed unsafe class FloorDrawer : IDisposable
{
    /// <summary>
    /// One copy: its mesh, world matrix, colour and texture (null: white), whether it is blended, and its
    /// tiling (scale, offset), emission, gloss and lighting.
    /// </summary>
    public readonly record struct Copy(Mesh mesh, Matrix4x4 world, Color colour, Texture2D? texture, bool transparent)
    {
        public Vector4 st { get; init; } = new(1, 1, 0, 0);
        public Color emission { get; init; } = Color.black;
        public float gloss { get; init; }
        public bool lit { get; init; } = true;
    }

    /// <summary>
    /// What the renderer would draw of a world: every enabled mesh renderer with a mesh and a material, as the
    /// renderer resolves its look. Mirrored copies are left out (the renderer draws them alone).
    /// </summary>
    public static List<Copy> CopiesOf(World world)
    {
        var list = new List<Copy>();
        foreach (var r in world.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || !r.isActiveAndEnabled) continue;
            var mesh = mr.DrawMesh;
            var mats = mr.DrawMaterials;
            if (mesh == null || mesh.triangles.Length == 0 || mats.Length == 0 || mats[0] is not { } mat) continue;
            var model = mr.transform.localToWorldMatrix;
            if (model.GetDeterminant() < 0) continue;
            var look = SurfaceLook.Resolve(mr, mat);
            list.Add(new Copy(mesh, model, look.color, look.texture, mat.renderMode == RenderMode.Transparent)
            {
                st = look.st, emission = look.emission, gloss = look.gloss, lit = look.lit,
            });
        }
        return list;
    }

    private readonly int lightCount;
    private readonly ForwardVariant variant;
    private RlMaterial material;
    private readonly RaylibGpuResources resources = new();
    private readonly LightUploader lights = new();
    private readonly List<(Bounds bounds, Texture2D? texture, bool lit, MergedMesh mesh)> merged = new();
    private readonly List<(float distance, Texture2D? texture, bool lit, MergedMesh mesh)> order = new();
    private readonly List<(float distance, Copy copy)> blended = new();
    private readonly List<Copy> unmerged = new();
    private IReadOnlyList<Copy>? mergedFrom;

    /// <summary>Programs for <paramref name="lightCount"/> lights, as the renderer picks for a frame with that many.</summary>
    public FloorDrawer(int lightCount)
    {
        this.lightCount = lightCount;
        variant = ForwardVariant.Compile(ShaderSources.FragmentFor(lightCount)) ?? throw new InvalidOperationException("the forward shaders did not compile");
        material = Raylib.LoadMaterialDefault();
        material.Shader = variant.shader;
    }

    /// <summary>Draws and shows one frame of the copies, one mesh call per copy.</summary>
    public void DrawEach(World world, Camera cam, IReadOnlyList<Copy> copies, Color background)
    {
        var viewProjection = Begin(world, cam, background);
        foreach (var c in copies)
            if (!c.transparent) DrawOne(c, false);
        DrawBlended(cam, copies);
        End();
        _ = viewProjection;
    }

    /// <summary>
    /// Draws and shows one frame with the opaque copies merged (built on the first frame of a set of
    /// copies, as the renderer's batches are built once and kept while nothing moves).
    /// </summary>
    public void DrawMerged(World world, Camera cam, IReadOnlyList<Copy> copies, Color background)
    {
        if (!ReferenceEquals(copies, mergedFrom)) Merge(copies);
        var viewProjection = Begin(world, cam, background);
        var eye = cam.transform.position;
        order.Clear();
        foreach (var (bounds, texture, lit, mesh) in merged)
            order.Add((Vector3.DistanceSquared(Vector3.Clamp(eye, bounds.min, bounds.max), eye), texture, lit, mesh));
        order.Sort((a, b) => a.distance.CompareTo(b.distance));
        var program = variant.mergedShader;
        var p = variant.merged;
        int slot = 0, blend = 0;
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(p.viewProj, viewProjection);
        Rlgl.SetUniform(variant.mergedLoc.transparent, &blend, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(p.texture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Texture2D? bound = null;
        bool any = false, boundLit = false;
        foreach (var (_, texture, lit, mesh) in order)
        {
            if (!any || texture != bound) Rlgl.EnableTexture(resources.Upload(texture ?? Texture2D.whiteTexture).Id);
            if (!any || lit != boundLit)
            {
                int flag = lit ? 1 : 0;
                Rlgl.SetUniform(variant.mergedLoc.lit, &flag, (int)ShaderUniformDataType.Int, 1);
            }
            bound = texture;
            boundLit = lit;
            any = true;
            mesh.Draw();
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        foreach (var c in unmerged) DrawOne(c, false);
        DrawBlended(cam, copies);
        End();
    }

    private Matrix4x4 Begin(World world, Camera cam, Color background)
    {
        Raylib.BeginDrawing();
        var (r, g, b, a) = background.ToBytes();
        Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        float aspect = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());
        var view = cam.worldToCameraMatrix * RaylibRenderer.MirrorZ;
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

    private void DrawOne(Copy c, bool blend)
    {
        var shader = variant.shader;
        var loc = variant.loc;
        SetVec4(shader, loc.color, new Vector4(c.colour.r, c.colour.g, c.colour.b, c.colour.a));
        SetVec4(shader, loc.st, c.st);
        SetVec4(shader, loc.emission, new Vector4(c.emission.r, c.emission.g, c.emission.b, c.gloss));
        SetInt(shader, loc.lit, c.lit ? 1 : 0);
        SetInt(shader, loc.transparent, blend ? 1 : 0);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = resources.Upload(c.texture ?? Texture2D.whiteTexture);
        Raylib.DrawMesh(resources.Upload(c.mesh), material, Matrix4x4.Transpose(c.world));
    }

    private void DrawBlended(Camera cam, IReadOnlyList<Copy> copies)
    {
        var eye = cam.transform.position;
        blended.Clear();
        foreach (var c in copies)
            if (c.transparent) blended.Add((Vector3.DistanceSquared(c.world.Translation, eye), c));
        if (blended.Count == 0) return;
        blended.Sort((a, b) => b.distance.CompareTo(a.distance));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var (_, c) in blended) DrawOne(c, true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    /// <summary>Merges the opaque copies per texture and cell of space, as the renderer's static batches do.</summary>
    private void Merge(IReadOnlyList<Copy> copies)
    {
        foreach (var m in merged) m.mesh.Dispose();
        merged.Clear();
        mergedFrom = copies;
        unmerged.Clear();
        var groups = new Dictionary<(Texture2D? texture, bool lit, int x, int y, int z), List<Copy>>();
        foreach (var c in copies)
        {
            if (c.transparent) continue;
            // Big meshes are not merged by the renderer either.
            if (c.mesh.vertexCount > StaticBatches.MaxMeshVertices) { unmerged.Add(c); continue; }
            var centre = c.mesh.bounds.Transformed(c.world).center / StaticBatches.CellSize;
            var key = (c.texture, c.lit, (int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y), (int)MathF.Floor(centre.Z));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Copy>();
            list.Add(c);
        }
        var vertices = new List<MergedVertex>();
        var indices = new List<ushort>();
        foreach (var ((texture, lit, _, _, _), list) in groups)
        {
            var bounds = default(Bounds);
            foreach (var c in list)
            {
                var mesh = c.mesh;
                if (vertices.Count + mesh.vertexCount > MergedMesh.MaxVertices) Flush(texture, lit, vertices, indices, bounds);
                var box = mesh.bounds.Transformed(c.world);
                if (vertices.Count == 0) bounds = box;
                else bounds.Encapsulate(box);
                Matrix4x4.Invert(c.world, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);
                int at = vertices.Count;
                var colour = new Vector4(c.colour.r, c.colour.g, c.colour.b, c.colour.a);
                var emission = new Vector4(c.emission.r, c.emission.g, c.emission.b, c.gloss);
                var scale = new Vector2(c.st.X, c.st.Y);
                var offset = new Vector2(c.st.Z, c.st.W);
                for (int i = 0; i < mesh.vertices.Length; i++)
                {
                    var normal = Vector3.TransformNormal(i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY, normalMatrix);
                    vertices.Add(new MergedVertex
                    {
                        position = Vector3.Transform(mesh.vertices[i], c.world),
                        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : normal,
                        uv = (i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero) * scale + offset,
                        color = colour,
                        emission = emission,
                    });
                }
                foreach (int t in mesh.triangles) indices.Add((ushort)(at + t));
            }
            Flush(texture, lit, vertices, indices, bounds);
        }
    }

    private void Flush(Texture2D? texture, bool lit, List<MergedVertex> vertices, List<ushort> indices, Bounds bounds)
    {
        if (vertices.Count == 0) return;
        merged.Add((bounds, texture, lit, new MergedMesh(vertices.ToArray(), indices.ToArray(), bounds)));
        vertices.Clear();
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
