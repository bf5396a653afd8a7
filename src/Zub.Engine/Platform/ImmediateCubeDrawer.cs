using System.Numerics;
using Raylib_cs;

namespace Zub.Engine;

/// <summary>
/// Draws coloured cubes with raylib's own immediate-mode calls (no scene graph, no lighting):
/// the yardstick the renderer's benchmark compares itself with, in the same window.
/// </summary>
public static class ImmediateCubeDrawer
{
    /// <summary>Draws one frame of cubes (centre, size, colour) seen from a camera, and shows it.</summary>
    public static void DrawFrame(IReadOnlyList<(Vector3 centre, float size, Color colour)> cubes, Vector3 eye, Vector3 target, float fieldOfView, Color background)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(background));
        // raylib is right-handed: mirror Z so the picture matches the engine's left-handed one.
        var cam = new Camera3D(Mirror(eye), Mirror(target), Vector3.UnitY, fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        foreach (var (centre, size, colour) in cubes)
            Raylib.DrawCube(Mirror(centre), size, size, size, ToRl(colour));
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
