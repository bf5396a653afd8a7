using System.Numerics;
using Raylib_cs;

namespace Zub.Engine;

/// <summary>The skybox: six textured faces of a cube around the camera, drawn first without depth.</summary>
internal sealed class SkyPass
{
    private static readonly string[] SkyFaces = { "_FrontTex", "_BackTex", "_LeftTex", "_RightTex", "_UpTex", "_DownTex" };

    private readonly Engine.Mesh[] faceMeshes = BuildFaces();

    /// <summary>Whether a sky material has any face to draw.</summary>
    public static bool HasFaces(Engine.Material? sky) => sky != null && SkyFaces.Any(f => sky.GetTexture(f) != null);

    public void Draw(RaylibRenderer renderer, Engine.Material sky, Vector3 camPos, float far)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        float size = Math.Min(far * 0.5f, 500f);
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camPos);
        var tint = sky.HasColor("_Tint") ? sky.GetColor("_Tint") : Engine.Color.white;
        for (int i = 0; i < SkyFaces.Length; i++)
        {
            if (sky.GetTexture(SkyFaces[i]) is not Engine.Texture2D face) continue;
            renderer.DrawMesh(faceMeshes[i], world, new SurfaceLook(tint, face, new Vector4(1, 1, 0, 0), Engine.Color.black, 0, false), blended: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private static Engine.Mesh[] BuildFaces()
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
}
