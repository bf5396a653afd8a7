/*
 * Describes each starter material once, as a list of parts, and derives both its map document and
 * its cover picture from that list, so the two can't drift apart. Record turns the parts into
 * child nodes of a group. Cover passes the same parts to DrawCover, which fits a frame around
 * them, paints them back to front into a pixel buffer and encodes it as PNG. Nothing is cached:
 * each call builds a new document or picture.
 */
using System.Globalization;
using System.Numerics;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The materials a fresh desktop store starts with: small composite props of primitives, each with a
/// cover drawn from its own parts (a front view, back parts first), so nothing of it is a stored asset.
/// </summary>
public static class HostMaterialSeeds
{
    /// <summary>
    /// Side of the square cover in pixels. Put also uses it as the row width, so a buffer of
    /// another width would be written at the wrong offsets.
    /// </summary>
    public const int CoverSize = 256;

    /// <summary>
    /// Item numbers that go into the document as mod and pick the outline on the cover.
    /// </summary>
    private const int Cube = 12, Sphere = 13, Cylinder = 14, Cone = 15, Pyramid = 16, Capsule = 17, Hemisphere = 20;

    /// <summary>One primitive of a seed: item, position, Euler angles, scale and colour (hex).</summary>
    public readonly record struct Part(int Mod, Vector3 P, Vector3 R, Vector3 S, string Color);

    /// <summary>
    /// Color is pasted unescaped into the attribute's JSON and also parsed by Hex, so it must stay
    /// six plain hex digits without a leading "#".
    /// </summary>
    public sealed record Seed(string Key, string Name, Part[] Parts)
    {
        /// <summary>The material document: a group at the origin with the parts as its children.</summary>
        public NodeData Record() => new()
        {
            onlyid = "", diyId = "", type = (int)PrefabType.Basic, mod = 0,
            p = DataUtils.Vector3ToString(Vector3.Zero), r = DataUtils.Vector3ToString(Vector3.Zero), s = DataUtils.Vector3ToString(Vector3.One),
            attr = [],
            prims = Parts.Select(x => new NodeData
            {
                onlyid = "", diyId = "", type = (int)PrefabType.Single, mod = x.Mod,
                p = DataUtils.Vector3ToString(x.P), r = DataUtils.Vector3ToString(x.R), s = DataUtils.Vector3ToString(x.S),
                attr = [new BehaviorKV(1, "{\"cols\":\"" + x.Color + "\",\"mat\":0,\"tile\":\"1.0000, 1.0000, 1.0000\"}")],
                prims = [],
            }).ToList(),
        };

        public byte[] Cover() => DrawCover(Parts);
    }

    /// <summary>
    /// Heights are centres, and each seed's lowest part rests on y = 0: a bench leg at 0.25 with
    /// height 0.5 spans 0 to 0.5. Order within a seed matters where parts share a Z, as the later
    /// one covers the earlier on the cover.
    /// </summary>
    public static readonly IReadOnlyList<Seed> All =
    [
        new("seed-tree", "小树",
        [
            new(Cylinder, new(0, 0.75f, 0), Vector3.Zero, new(0.4f, 1.5f, 0.4f), "8C5A32"),
            new(Sphere, new(0, 2.1f, 0), Vector3.Zero, new(1.8f, 1.8f, 1.8f), "3FA34D"),
        ]),
        new("seed-mushroom", "蘑菇",
        [
            new(Cylinder, new(0, 0.5f, 0), Vector3.Zero, new(0.5f, 1f, 0.5f), "F2E6D0"),
            new(Hemisphere, new(0, 1f, 0), Vector3.Zero, new(1.8f, 0.9f, 1.8f), "D9443B"),
        ]),
        new("seed-snowman", "雪人",
        [
            new(Sphere, new(0, 0.6f, 0), Vector3.Zero, new(1.2f, 1.2f, 1.2f), "F4F7FB"),
            new(Sphere, new(0, 1.5f, 0), Vector3.Zero, new(0.8f, 0.8f, 0.8f), "F4F7FB"),
            new(Cone, new(0, 1.5f, 0.45f), new(90, 0, 0), new(0.15f, 0.35f, 0.15f), "F28C28"),
        ]),
        new("seed-bench", "长椅",
        [
            new(Cube, new(-0.8f, 0.25f, 0), Vector3.Zero, new(0.15f, 0.5f, 0.5f), "55585E"),
            new(Cube, new(0.8f, 0.25f, 0), Vector3.Zero, new(0.15f, 0.5f, 0.5f), "55585E"),
            new(Cube, new(0, 0.55f, 0), Vector3.Zero, new(2f, 0.12f, 0.6f), "B07A44"),
            new(Cube, new(0, 0.95f, -0.25f), Vector3.Zero, new(2f, 0.5f, 0.1f), "A06C3A"),
        ]),
        new("seed-rocket", "火箭",
        [
            new(Cube, new(-0.45f, 0.3f, 0), Vector3.Zero, new(0.2f, 0.6f, 0.5f), "3A6FD8"),
            new(Cube, new(0.45f, 0.3f, 0), Vector3.Zero, new(0.2f, 0.6f, 0.5f), "3A6FD8"),
            new(Capsule, new(0, 1.2f, 0), Vector3.Zero, new(0.7f, 2.2f, 0.7f), "E8ECF2"),
            new(Cone, new(0, 2.6f, 0), Vector3.Zero, new(0.7f, 0.8f, 0.7f), "D9443B"),
        ]),
        new("seed-hut", "小屋",
        [
            new(Cube, new(0, 1f, 0), Vector3.Zero, new(2f, 2f, 2f), "F2D7A0"),
            new(Pyramid, new(0, 2.5f, 0), Vector3.Zero, new(2.4f, 1f, 2.4f), "C8503C"),
            new(Cube, new(0, 0.6f, 1.01f), Vector3.Zero, new(0.6f, 1.2f, 0.05f), "7A4A26"),
        ]),
    ];

    private enum Shape { Box, Ellipse, Dome, Triangle }

    /// <summary>
    /// Cube and Cylinder both fall through to Box, since an upright cylinder is a rectangle from
    /// the front. A new item number does the same unless it gets a case here.
    /// </summary>
    private static Shape ShapeOf(int mod) => mod switch
    {
        Sphere or Capsule => Shape.Ellipse,
        Hemisphere => Shape.Dome,
        Cone or Pyramid => Shape.Triangle,
        _ => Shape.Box,
    };

    /// <summary>A front view of the parts on a soft background, framed to fit, as PNG.</summary>
    public static byte[] DrawCover(IReadOnlyList<Part> parts)
    {
        const int n = CoverSize;
        // Four bytes a pixel, top row first while drawing.
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float t = y / (float)n;
            Put(rgba, x, y, (0.55f + 0.3f * t, 0.72f + 0.2f * t, 0.92f));
        }
        // The frame: the parts' extent in x and y, with a margin, drawn square.
        float minX = parts.Min(p => p.P.X - p.S.X / 2), maxX = parts.Max(p => p.P.X + p.S.X / 2);
        float minY = parts.Min(p => p.P.Y - p.S.Y / 2), maxY = parts.Max(p => p.P.Y + p.S.Y / 2);
        // The larger extent fills 1/1.25 = 80% of the image, leaving 10% on either side. It must
        // not be zero, because scale divides by it.
        float span = Math.Max(maxX - minX, maxY - minY) * 1.25f;
        float cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        float scale = n / span;
        // Larger Z is nearer the viewer and painted last. OrderBy is stable, so the tree's crown,
        // listed after the trunk at the same Z, hides the trunk's top.
        foreach (var part in parts.OrderBy(p => p.P.Z))
        {
            var colour = Hex(part.Color);
            // A part turned on its side (the snowman's nose) shows its depth as its height.
            bool sideways = Math.Abs(part.R.X) > 45;
            float w = part.S.X, h = sideways ? part.S.Z * 2 : part.S.Y;
            int x0 = (int)((part.P.X - w / 2 - cx) * scale + n / 2f), x1 = (int)((part.P.X + w / 2 - cx) * scale + n / 2f);
            // World Y grows upwards and rows grow downwards, hence cy minus P.Y. For the tree, cy
            // is 1.5 and scale 256 / 3.75 = 68.3, so the crown (centre 2.1, height 1.8) covers
            // rows 25 up to 148.
            int y0 = (int)((cy - part.P.Y - h / 2) * scale + n / 2f), y1 = (int)((cy - part.P.Y + h / 2) * scale + n / 2f);
            var shape = sideways ? Shape.Ellipse : ShapeOf(part.Mod);
            for (int y = Math.Max(0, y0); y < Math.Min(n, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(n, x1); x++)
            {
                // Pixel centre within the part's box, from -1 at the left or top to 1 at the right
                // or bottom.
                float u = (x + 0.5f - x0) / Math.Max(1, x1 - x0) * 2 - 1, v = (y + 0.5f - y0) / Math.Max(1, y1 - y0) * 2 - 1;
                bool inside = shape switch
                {
                    Shape.Ellipse => u * u + v * v <= 1,
                    Shape.Dome => u * u + (v + 1) * (v + 1) / 4 <= 1 && v <= 1,
                    Shape.Triangle => Math.Abs(u) <= (v + 1) / 2,
                    _ => true,
                };
                if (!inside) continue;
                // Light from the upper left, so the parts read as solid.
                float shade = 0.78f + 0.22f * Math.Clamp(0.5f - 0.35f * u - 0.35f * v, 0, 1);
                // Shade runs from 1 at the upper left corner to 0.78 at the lower right.
                Put(rgba, x, y, (colour.r * shade, colour.g * shade, colour.b * shade));
            }
        }
        return Zub.Engine.PngCodec.Encode(n, n, FlipRows(rgba, n), withAlpha: false);
    }

    private static void Put(byte[] rgba, int x, int y, (float r, float g, float b) c)
    {
        int i = (y * CoverSize + x) * 4;
        rgba[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
        rgba[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
        rgba[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
        rgba[i + 3] = 255;
    }

    /// <summary>
    /// Splits RRGGBB into channels from 0 to 1: "8C5A32" gives 140/255, 90/255 and 50/255. Text
    /// that isn't hex throws.
    /// </summary>
    private static (float r, float g, float b) Hex(string hex)
    {
        int v = int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    /// <summary>
    /// Row 0 moves to row n - 1, so the encoder receives the bottom row first.
    /// </summary>
    private static byte[] FlipRows(byte[] topDown, int n)
    {
        var bottomUp = new byte[topDown.Length];
        int row = n * 4;
        for (int y = 0; y < n; y++) Buffer.BlockCopy(topDown, y * row, bottomUp, (n - 1 - y) * row, row);
        return bottomUp;
    }
}
