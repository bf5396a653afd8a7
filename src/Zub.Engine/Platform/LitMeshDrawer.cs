using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using static Zub.Engine.ShaderValues;

namespace Zub.Engine;

/// <summary>
/// Draws copies of one mesh with raylib's own mesh call, one call per copy, through the engine's
/// forward shader with the same light and ambient values the renderer would upload for the world:
/// the fair yardstick for the renderer's benchmark (lit like the engine, without its scene graph,
/// batching or culling). Needs an open <see cref="GameWindow"/>.
/// </summary>
public sealed unsafe class LitMeshDrawer : IDisposable
{
    private readonly RlShader shader;
    private RlMaterial material;
    private readonly ShaderLocations loc;
    private readonly RaylibGpuResources resources = new();
    private readonly LightUploader lights = new();

    public LitMeshDrawer()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Fragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        loc = new ShaderLocations(shader);
    }

    /// <summary>Draws one frame of the copies (world matrix, colour) seen by a camera and lit by the world's lights, and shows it.</summary>
    public void DrawFrame(World world, Camera cam, Mesh mesh, IReadOnlyList<(Matrix4x4 world, Color colour)> copies, Color background)
    {
        var eye = cam.transform.position;
        Raylib.BeginDrawing();
        var (r, g, b, a) = background.ToBytes();
        Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        float aspect = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());
        var view = cam.worldToCameraMatrix * RaylibRenderer.MirrorZ;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.fieldOfView * MathUtil.Deg2Rad, aspect, cam.nearClipPlane, cam.farClipPlane));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        lights.Collect(world);
        lights.UploadAll(shader, loc, null);
        LightUploader.SetAmbient(shader, loc);
        SetVec3(shader, loc.viewPos, eye);
        SetVec4(shader, loc.st, new Vector4(1, 1, 0, 0));
        SetVec4(shader, loc.emission, Vector4.Zero);
        SetInt(shader, loc.lit, 1);
        SetInt(shader, loc.transparent, 0);
        var gpuMesh = resources.Upload(mesh);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = resources.Upload(Texture2D.whiteTexture);
        foreach (var (m, c) in copies)
        {
            SetVec4(shader, loc.color, new Vector4(c.r, c.g, c.b, c.a));
            Raylib.DrawMesh(gpuMesh, material, Matrix4x4.Transpose(m));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        resources.Dispose();
        Raylib.UnloadShader(shader);
    }
}
