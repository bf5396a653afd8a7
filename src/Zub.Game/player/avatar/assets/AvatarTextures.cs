/*
 * Paints small textures in code. All pairs names with paint functions, and Draw runs such a
 * function once per pixel and writes the result as RGBA bytes. Paint functions take u and v
 * between 0 and 1, with v growing towards the top of the picture. The soft-edged shapes compute a
 * distance that is negative inside and positive outside, which Edge turns into coverage; Over then
 * stacks layers, so the order of its calls decides what lies on top. The fabric patterns choose
 * between whole colours instead.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The avatar's drawn textures, by the names the option tables give: eyes, brows, mouths, noses and
/// blushers on a clear ground (brows and blushers white, tinted by their colour), the outfits'
/// patterns and the emote variants' colours. Every pixel follows from its position alone.
/// </summary>
internal static class AvatarTextures
{
    private const int Size = 64;

    private static readonly Color Ink = new(0.12f, 0.08f, 0.08f);

    /// <summary>
    /// Runs lazily: a texture is drawn when the caller reaches it, so enumerating twice draws new
    /// textures. The suffix left or right is part of the name, and both sides are yielded even
    /// where the two pictures are equal, as for brow_01.
    /// </summary>
    public static IEnumerable<(string name, Texture2D texture)> All()
    {
        foreach (var side in new[] { "left", "right" })
        {
            bool left = side == "left";
            yield return ($"eye_01_{side}", Draw((u, v) => RoundEye(u, v, left, new Color(0.25f, 0.16f, 0.1f))));
            yield return ($"eye_02_{side}", Draw((u, v) => HappyEye(u, v)));
            yield return ($"eye_03_{side}", Draw((u, v) => RoundEye(u, v, left, new Color(0.2f, 0.45f, 0.8f), big: true)));
            yield return ($"brow_01_{side}", Draw((u, v) => Arc(u, v, 0.5f, 0.2f, 0.42f, 0.11f, Color.white)));
            yield return ($"brow_02_{side}", Draw((u, v) => Bar(u, v, left)));
            yield return ($"blusher_01_{side}", Draw((u, v) => Soft(u, v)));
        }
        yield return ("mouth_01", Draw((u, v) => Arc(u, v, 0.5f, 0.75f, 0.32f, 0.09f, new Color(0.55f, 0.15f, 0.15f), smile: true)));
        yield return ("mouth_02", Draw((u, v) => OpenMouth(u, v)));
        yield return ("mouth_03", Draw((u, v) => CatMouth(u, v)));
        yield return ("nose_01", Draw((u, v) => Dot(u, v, 0.5f, 0.5f, 0.2f, new Color(0.85f, 0.55f, 0.45f, 0.9f))));
        yield return ("nose_02", Draw((u, v) => Dot(u, v, 0.5f, 0.45f, 0.28f, new Color(0.9f, 0.5f, 0.45f, 0.95f))));
        yield return ("clothes_01_a", Draw((u, v) => Stripes(u, v, new Color(0.98f, 0.55f, 0.2f), new Color(1f, 0.9f, 0.6f)), 128));
        yield return ("clothes_02_a", Draw((u, v) => Hoodie(u, v), 128));
        yield return ("clothes_03_a", Draw((u, v) => Dots(u, v, new Color(0.45f, 0.7f, 0.95f), Color.white), 128));
        yield return ("shoe_01", Draw((u, v) => v < 0.25f ? Color.white : new Color(0.9f, 0.25f, 0.3f)));
        yield return ("shoe_02", Draw((u, v) => new Color(0.45f, 0.28f, 0.15f)));
        yield return ("shoe_03", Draw((u, v) => new Color(0.95f, 0.8f, 0.3f)));
        yield return ("scarf_01", Draw((u, v) => Stripes(u * 2, v, new Color(0.85f, 0.2f, 0.25f), Color.white)));
        yield return ("scarf_02", Draw((u, v) => Stripes(v * 3, u, new Color(0.3f, 0.65f, 0.4f), new Color(0.95f, 0.95f, 0.8f))));
        yield return ("hat_01", Draw((u, v) => Stripes(v * 2, u, Color.white, new Color(0.85f, 0.85f, 0.85f))));
        yield return ("hat_02", Draw((u, v) => Color.white));
        yield return ("hat_03", Draw((u, v) => new Color(1f, 0.82f, 0.25f)));
    }

    /// <summary>The colours of an emote's variants, by variant number from 1.</summary>
    public static readonly Color[] VariantColours = { new(1f, 0.35f, 0.45f), new(1f, 0.75f, 0.2f), new(0.4f, 0.7f, 1f) };

    /// <summary>
    /// Variant numbers start at 1 and wrap after the last colour: with three colours, 4 gives (4 -
    /// 1) % 3 = 0, the first again. Zero would give index -1 and throw.
    /// </summary>
    public static Texture2D Variant(int k) => Draw((u, v) => Dot(u, v, 0.5f, 0.5f, 0.45f, VariantColours[(k - 1) % VariantColours.Length]));

    private static Texture2D Draw(Func<float, float, Color> paint, int size = Size)
    {
        var t = new Texture2D(size, size);
        var px = t.GetRawTextureData();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sampling at pixel centres keeps the picture symmetric: at size 64, u runs from
                // 0.0078 to 0.9922, so a shape centred on 0.5 falls evenly on both halves.
                var (r, g, b, a) = paint((x + 0.5f) / size, (y + 0.5f) / size).ToBytes();
                // Rows are stored from y = 0 with four bytes a pixel, so at size 64 pixel (2, 1)
                // starts at byte (64 + 2) * 4 = 264.
                int i = (y * size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Coverage is 1 from d = -soft / 2 inwards, 0.5 on the outline and 0 from soft / 2 outwards.
    /// The default ramp of 0.03 is about two pixels at size 64.
    /// </summary>
    private static float Edge(float d, float soft = 0.03f) => Math.Clamp(0.5f - d / soft, 0f, 1f);

    /// <summary>
    /// Moves all four channels from under towards top by a, alpha included, so painting on a clear
    /// ground also raises the opacity.
    /// </summary>
    private static Color Over(Color under, Color top, float a) =>
        new(under.r + (top.r - under.r) * a, under.g + (top.g - under.g) * a, under.b + (top.b - under.b) * a, under.a + (top.a - under.a) * a);

    /// <summary>
    /// An approximate signed distance: 0 on the outline and -min(rx, ry) at the centre. Scaling by
    /// the smaller radius brings it near texture units, so Edge gives a similar softness for
    /// different ellipses; both radii must be above zero.
    /// </summary>
    private static float Ellipse(float u, float v, float cx, float cy, float rx, float ry) =>
        (MathF.Sqrt((u - cx) * (u - cx) / (rx * rx) + (v - cy) * (v - cy) / (ry * ry)) - 1f) * MathF.Min(rx, ry);

    private static Color RoundEye(float u, float v, bool left, Color iris, bool big = false)
    {
        var c = Color.clear;
        float ry = big ? 0.44f : 0.4f;
        c = Over(c, Color.white, Edge(Ellipse(u, v, 0.5f, 0.48f, 0.36f, ry)));
        c = Over(c, iris, Edge(Ellipse(u, v, 0.5f, 0.44f, big ? 0.28f : 0.24f, big ? 0.33f : 0.3f)));
        c = Over(c, Ink, Edge(Ellipse(u, v, 0.5f, 0.42f, 0.13f, 0.16f)));
        // The highlight is mirrored between the eyes, and the big eye's second one sits on the
        // opposite side, at 1 - hx.
        float hx = left ? 0.62f : 0.38f;
        c = Over(c, Color.white, Edge(Ellipse(u, v, hx, 0.58f, 0.08f, 0.08f)));
        if (big) c = Over(c, Color.white, Edge(Ellipse(u, v, 1 - hx, 0.3f, 0.045f, 0.045f)));
        // The upper lid line.
        c = Over(c, Ink, Edge(MathF.Abs(Ellipse(u, v, 0.5f, 0.48f, 0.36f, ry)) - 0.03f) * (v > 0.55f ? 1 : 0));
        return c;
    }

    private static Color HappyEye(float u, float v)
    {
        // Distance from a circle of radius 0.3 about (0.5, 0.3). Only its upper half is kept,
        // giving a closed, smiling eye that peaks at v = 0.6.
        float d = MathF.Abs(MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.3f) * (v - 0.3f)) - 0.3f);
        return v > 0.3f ? Ink.WithAlpha(Edge(d - 0.06f)) : Color.clear;
    }

    private static Color Arc(float u, float v, float cx, float cy, float r, float width, Color colour, bool smile = false)
    {
        float d = MathF.Abs(MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r);
        // Keeps the part of the ring below the centre for a smile, above it for a brow. The 0.05
        // margin trims the ends: mouth_01, centred at 0.75 with radius 0.32, is drawn only below v
        // = 0.7 and bottoms out near 0.43.
        bool inside = smile ? v < cy - 0.05f : v > cy + 0.05f;
        return inside ? colour.WithAlpha(Edge(d - width / 2)) : Color.clear;
    }

    private static Color Bar(float u, float v, bool left)
    {
        float tilt = left ? 0.15f : -0.15f;
        // The larger of two distances is their intersection: within 0.12 of the tilted middle line
        // and within 0.4 of the centre across.
        float d = MathF.Max(MathF.Abs(v - 0.5f - (u - 0.5f) * tilt) - 0.12f, MathF.Abs(u - 0.5f) - 0.4f);
        return Color.white.WithAlpha(Edge(d));
    }

    private static Color Soft(float u, float v)
    {
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
        return Color.white.WithAlpha(Math.Clamp(1f - d / 0.45f, 0f, 1f) * 0.8f);
    }

    private static Color OpenMouth(float u, float v)
    {
        var c = Color.clear;
        float shape = Ellipse(u, v, 0.5f, 0.55f, 0.32f, 0.3f);
        // Cuts the ellipse flat at v = 0.6, which makes the upper lip straight.
        if (v > 0.55f) shape = MathF.Max(shape, v - 0.6f);
        c = Over(c, new Color(0.45f, 0.1f, 0.12f), Edge(shape));
        // Multiplying by the mouth's own coverage keeps the tongue from spilling past its outline.
        c = Over(c, new Color(0.95f, 0.45f, 0.5f), Edge(Ellipse(u, v, 0.5f, 0.35f, 0.16f, 0.09f)) * Edge(shape));
        return c;
    }

    private static Color CatMouth(float u, float v)
    {
        float d1 = MathF.Abs(MathF.Sqrt((u - 0.35f) * (u - 0.35f) + (v - 0.6f) * (v - 0.6f)) - 0.15f);
        float d2 = MathF.Abs(MathF.Sqrt((u - 0.65f) * (u - 0.65f) + (v - 0.6f) * (v - 0.6f)) - 0.15f);
        // The smaller distance joins both rings. Their centres are 0.3 apart with radius 0.15, so
        // the lower halves meet at u = 0.5.
        return v < 0.6f ? Ink.WithAlpha(Edge(MathF.Min(d1, d2) - 0.035f)) : Color.clear;
    }

    private static Color Dot(float u, float v, float cx, float cy, float r, Color colour) =>
        colour.WithAlpha(colour.a * Edge(MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r));

    /// <summary>
    /// Eight bands per unit of the second argument; callers swap u and v to turn the bands and
    /// scale that argument to change their number.
    /// </summary>
    private static Color Stripes(float u, float v, Color a, Color b) => (int)MathF.Floor(v * 8) % 2 == 0 ? a : b;

    private static Color Hoodie(float u, float v)
    {
        var baseColour = new Color(0.35f, 0.75f, 0.55f);
        // A pocket band and a heart on the chest.
        if (v > 0.55f && v < 0.62f) return new Color(0.25f, 0.6f, 0.45f);
        float hx = MathF.Abs(u - 0.25f) * 8, hy = (v - 0.75f) * 8;
        // The square root lifts the outline on both sides of hx = 0, which forms the two lobes and
        // the notch between them.
        bool heart = hx * hx + MathF.Pow(hy - MathF.Sqrt(MathF.Abs(hx)) * 0.6f, 2) < 0.45f;
        return heart ? new Color(1f, 0.9f, 0.35f) : baseColour;
    }

    private static Color Dots(float u, float v, Color ground, Color dot)
    {
        // Position within one of 10 by 10 cells, measured from the cell's centre, from -0.5 to
        // 0.5. The limit 0.06 is a squared radius, so a dot reaches about 0.245 of a cell.
        float fu = u * 10 - MathF.Floor(u * 10) - 0.5f, fv = v * 10 - MathF.Floor(v * 10) - 0.5f;
        return fu * fu + fv * fv < 0.06f ? dot : ground;
    }
}
