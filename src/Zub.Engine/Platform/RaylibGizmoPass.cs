using Raylib_cs;

namespace Zub.Engine;

/// <summary>
/// Draws the world's transform gizmos over the camera's picture: flat colour, no depth test (a
/// handle behind a prop can still be seen and grabbed), both faces. Runs inside the camera pass,
/// whose view matrix already holds the mirror of Z.
/// </summary>
internal sealed class RaylibGizmoPass
{
    private readonly GizmoDrawList list = new();

    public void Draw(World world, Camera cam)
    {
        var engine = GizmoEngine.In(world);
        if (engine == null) return;
        list.Clear();
        engine.Draw(list, cam);
        if (list.Triangles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (a, b, c, color) in list.Triangles)
        {
            var (r, g, bl, al) = color.ToBytes();
            Rlgl.Color4ub(r, g, bl, al);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }
}
