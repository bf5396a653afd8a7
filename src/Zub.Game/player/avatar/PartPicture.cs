/*
 * A small software rasterizer. Draw measures the part alone to get a scale and a centre, then runs
 * the local Fill over the context mesh and the part. Both passes share one depth buffer and one
 * pixel array, so the nearer surface shows wherever they overlap. Context that reaches beyond the
 * square is cut off at its edges.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Draws a generated part as a small front picture without a renderer, so the avatar editor's icons
/// exist headless too: the part fills the square, lit from the front and above; a context mesh (the
/// head under a hair style, the body under an outfit) shows through where the part leaves it free.
/// </summary>
internal static class PartPicture
{
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.35f, 0.55f, 1f));

    /// <summary>RGBA rows from the top, transparent where nothing is drawn.</summary>
    public static byte[] Draw(int size, Mesh part, Color tint, Texture2D? texture, (Mesh mesh, Color tint, Texture2D? texture) context)
    {
        var verts = part.vertices;
        // A part without vertices gives a fully transparent picture; the context is not drawn
        // either.
        if (verts.Length == 0) return new byte[size * size * 4];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in verts)
        {
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }
        float span = Math.Max(max.X - min.X, max.Y - min.Y);
        // The longer side fills 86% of the square: at size 100 and span 2 the scale is 43, so the
        // part runs from 7 to 93. The lower bound on span avoids dividing by zero for a single
        // point.
        float scale = size * 0.86f / Math.Max(span, 1e-4f);
        var centre = (min + max) / 2;
        // Seen from the front: the avatar's right on the picture's left, up is up.
        Vector3 ToPicture(Vector3 v) => new(size / 2f - (v.X - centre.X) * scale, size / 2f - (v.Y - centre.Y) * scale, v.Z);

        var depth = new float[size * size];
        // Larger z is nearer, so starting at the lowest float lets the first surface at a pixel
        // win.
        Array.Fill(depth, float.MinValue);
        var px = new byte[size * size * 4];
        // On equal depth the first one drawn stays, so this order favours the context over a part
        // that coincides with it.
        Fill(context.mesh, context.tint, context.texture);
        Fill(part, tint, texture);
        return px;

        void Fill(Mesh mesh, Color colour, Texture2D? tex)
        {
            var vs = mesh.vertices;
            var ns = mesh.normals;
            var uvs = mesh.uv;
            var tris = mesh.triangles;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                var a = ToPicture(vs[i0]);
                var b = ToPicture(vs[i1]);
                var c = ToPicture(vs[i2]);
                // Twice the signed area. The weights below divide by it, which cancels the sign,
                // so triangles of either winding are drawn; near-zero ones are skipped before that
                // division.
                float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (MathF.Abs(area) < 1e-6f) continue;
                int x0 = Math.Max(0, (int)MathF.Floor(Math.Min(a.X, Math.Min(b.X, c.X))));
                int x1 = Math.Min(size - 1, (int)MathF.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y))));
                int y1 = Math.Min(size - 1, (int)MathF.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y))));
                for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float sx = x + 0.5f, sy = y + 0.5f;
                    // Each weight is the share of the area opposite its corner, taken at the
                    // pixel's centre; a negative one means outside. For corners (0,0), (4,0),
                    // (0,4) and pixel (1,1), the area is 16 and the weights are 0.25, 0.375 and
                    // 0.375.
                    float w0 = ((b.X - sx) * (c.Y - sy) - (b.Y - sy) * (c.X - sx)) / area;
                    float w1 = ((c.X - sx) * (a.Y - sy) - (c.Y - sy) * (a.X - sx)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = a.Z * w0 + b.Z * w1 + c.Z * w2;
                    int k = y * size + x;
                    if (z <= depth[k]) continue;
                    depth[k] = z;
                    // Without one normal per vertex, the surface is shaded as if facing the
                    // viewer.
                    var n = ns.Length == vs.Length ? Vector3.Normalize(ns[i0] * w0 + ns[i1] * w1 + ns[i2] * w2) : Vector3.UnitZ;
                    float lit = 0.5f + 0.5f * Math.Max(0, Vector3.Dot(n, Light));
                    var col = colour;
                    if (tex != null && uvs.Length == vs.Length)
                    {
                        var uv = uvs[i0] * w0 + uvs[i1] * w1 + uvs[i2] * w2;
                        var texel = tex.GetPixel(Wrap(uv.X, tex.width), Wrap(uv.Y, tex.height));
                        col = new Color(col.r * texel.r, col.g * texel.g, col.b * texel.b);
                    }
                    px[k * 4] = Byte(col.r * lit);
                    px[k * 4 + 1] = Byte(col.g * lit);
                    px[k * 4 + 2] = Byte(col.b * lit);
                    px[k * 4 + 3] = 255;
                }
            }
        }
    }

    /// <summary>
    /// The second modulo brings negative remainders back into 0..n-1: with n = 4, t = -0.25 gives 3
    /// and t = 1.25 gives 1.
    /// </summary>
    private static int Wrap(float t, int n) => ((int)MathF.Floor(t * n) % n + n) % n;

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
