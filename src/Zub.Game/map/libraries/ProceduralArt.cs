/*
 * Each public method walks a square pixel grid, decides a colour per pixel from pure arithmetic
 * and stores it as four bytes through Put. LibraryContent turns the arrays into textures and
 * sprites; Swatch takes the bytes of a finished texture, so that texture has to be drawn first.
 * Icon and Swatch cut their tile with the same rounded mask, which keeps picker buttons alike in
 * outline. No state is kept between calls.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Pictures drawn in code for the libraries: material and ground textures, sky faces and picker
/// icons. Every picture is RGBA, top row first, and depends only on its arguments.
/// </summary>
public static class ProceduralArt
{
    /// <summary>Side of the material, ground and sky textures in pixels.</summary>
    public const int TextureSize = 64;
    /// <summary>Side of the picker icons in pixels.</summary>
    public const int IconSize = 64;

    /// <summary>
    /// A new pattern needs its own arm in Surface; without one the blend stays 0 and the texture is
    /// flat in the first colour.
    /// </summary>
    public enum Pattern { Plain, Checker, Stripes, Bricks, Planks, Tiles, Dots, Noise, Waves, Grid, Diamonds, Marble }

    /// <summary>A tileable surface texture in two colours.</summary>
    public static byte[] Surface(Pattern pattern, Color a, Color b, int seed, int size = TextureSize)
    {
        var px = new byte[size * size * 4];
        var rng = new Random(seed);
        // One random value per pixel, drawn before any pattern is evaluated, so patterns can read
        // neighbouring values and a seed gives the same field whichever pattern uses it.
        var noise = new float[size * size];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)rng.NextDouble();
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = x / (float)size, v = y / (float)size;
            // t is the blend from colour a (0) to colour b (1). Cell sizes come from integer
            // division, so size must be at least 8 or size / 8 becomes a zero divisor. At 64,
            // Checker has 16-pixel squares and Stripes 8-pixel bands; both counts are even, so
            // colours still alternate across the wrapped edge. Waves and Marble run whole sine
            // periods over the width for the same reason.
            float t = pattern switch
            {
                Pattern.Plain => 0.15f * noise[y * size + x],
                Pattern.Checker => ((x / (size / 4)) + (y / (size / 4))) % 2,
                Pattern.Stripes => (x / (size / 8)) % 2,
                Pattern.Bricks => Bricks(x, y, size),
                Pattern.Planks => Planks(x, y, size, noise),
                Pattern.Tiles => (x % (size / 4) < 2 || y % (size / 4) < 2) ? 1f : 0.1f * noise[y * size + x],
                Pattern.Dots => Dist(u * 4 % 1, v * 4 % 1, 0.5f, 0.5f) < 0.25f ? 1f : 0f,
                Pattern.Noise => Smooth(noise, x, y, size),
                Pattern.Waves => 0.5f + 0.5f * MathF.Sin((u * 2 + 0.15f * MathF.Sin(v * MathF.Tau * 2)) * MathF.Tau * 2),
                Pattern.Grid => (x % (size / 8) == 0 || y % (size / 8) == 0) ? 1f : 0f,
                Pattern.Diamonds => (MathF.Abs(u * 4 % 1 - 0.5f) + MathF.Abs(v * 4 % 1 - 0.5f)) < 0.35f ? 1f : 0f,
                Pattern.Marble => 0.5f + 0.5f * MathF.Sin((u + v) * MathF.Tau * 2 + 4 * Smooth(noise, x, y, size)),
                _ => 0f,
            };
            Put(px, size, x, y, Color.Lerp(a, b, t));
        }
        return px;
    }

    /// <summary>A sky face: a vertical gradient from the zenith colour to the horizon colour, with faint stars when dark.</summary>
    public static byte[] SkyFace(Color zenith, Color horizon, float face, int seed, int size = TextureSize)
    {
        var px = new byte[size * size * 4];
        var rng = new Random(seed);
        bool dark = zenith.r + zenith.g + zenith.b < 0.6f;
        // Ground colour below the horizon: a quarter of the way from horizon to zenith, then
        // darkened by a fifth.
        var mid = Color.Lerp(horizon, zenith, 0.25f);
        var below = new Color(mid.r * 0.8f, mid.g * 0.8f, mid.b * 0.8f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // face: 1 top, 0 side, -1 bottom. The colour follows the elevation of the direction
            // through the pixel on the cube around the eye, so the faces meet without seams and the
            // horizon runs through the middle of the side faces (row 0 is the bottom).
            float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
            // Only the sign of face matters. On a side face the height is v itself; on the top and
            // bottom it is fixed at 1 or -1 and v becomes a horizontal axis.
            float up = face > 0 ? 1f : face < 0 ? -1f : v;
            // Height divided by the length of the direction, so the result is the sine of the
            // elevation angle. At the middle of the edge shared by a side and the top, both faces
            // give about 1 / sqrt(2) = 0.71.
            float elevation = up / MathF.Sqrt(u * u + (face == 0 ? 1f : v * v) + (face == 0 ? v * v : 1f));
            // The branch keeps negative values out of Pow, which would return NaN. The exponent
            // brings the zenith colour in early: elevation 0.25 already blends about 47%. Below
            // the horizon the blend is complete at -0.25, and since the bottom face never rises
            // above about -0.58, it is one flat colour.
            var c = elevation >= 0 ? Color.Lerp(horizon, zenith, MathF.Pow(elevation, 0.55f)) : Color.Lerp(horizon, below, Math.Min(1f, -elevation * 4f));
            // About one pixel in a hundred becomes a star. The random number is drawn only when
            // the first two tests pass, so reordering the conditions would move the stars.
            if (dark && elevation > 0.05f && rng.NextDouble() < 0.01) c = Color.Lerp(c, Color.white, 0.8f);
            Put(px, size, x, y, c with { a = 1f });
        }
        return px;
    }

    /// <summary>A picker icon: a rounded tile in the background colour with a glyph in the foreground colour.</summary>
    public static byte[] Icon(Glyph glyph, Color background, Color foreground, int size = IconSize)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Samples at pixel centres, which keeps the grid symmetric: at size 64, u runs from
            // -0.984 to 0.984.
            float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1; // -1..1, v down
            if (!InRoundedSquare(u, v, 0.92f, 0.25f)) { Put(px, size, x, y, Color.clear); continue; }
            Put(px, size, x, y, InGlyph(glyph, u, v) ? foreground : background);
        }
        return px;
    }

    /// <summary>A swatch icon filled with a texture's pixels (material and ground buttons).</summary>
    public static byte[] Swatch(byte[] texture, int textureSize, int size = IconSize)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
            if (!InRoundedSquare(u, v, 0.92f, 0.25f)) { Put(px, size, x, y, Color.clear); continue; }
            // Nearest-pixel sampling. Multiplying before dividing matters in integers: from 128 to
            // 64, x = 10 reads column 20, whereas dividing first would be exact only for whole
            // ratios.
            int sx = x * textureSize / size, sy = y * textureSize / size;
            Array.Copy(texture, (sy * textureSize + sx) * 4, px, (y * size + x) * 4, 4);
            // Overrides the copied alpha, so the tile is opaque whatever the texture holds.
            px[(y * size + x) * 4 + 3] = 255;
        }
        return px;
    }

    public enum Glyph
    {
        Square, Circle, Triangle, Ring, Diamond, Star, Cross, Plus, Bars, Heart, Bulb, Spot, Note, Letter, Arrow, Flag, Wave, Sun, Person, Wing, Board, Skull, Half, Hexagon, Stairs, Capsule, Line, Hand,
    }

    /// <summary>
    /// Tests whether a point lies inside the glyph, with v growing downwards, so negative v is the
    /// upper half. An unhandled glyph gives false and leaves a bare background tile.
    /// </summary>
    private static bool InGlyph(Glyph g, float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        // Used by Star and Sun. Star adds a quarter turn so that one of its five points faces up.
        float ang = MathF.Atan2(v, u);
        return g switch
        {
            Glyph.Square => MathF.Abs(u) < 0.45f && MathF.Abs(v) < 0.45f,
            Glyph.Circle => r < 0.5f,
            Glyph.Triangle => v < 0.45f && v > -0.5f && MathF.Abs(u) < (v + 0.5f) * 0.55f,
            Glyph.Ring => r < 0.55f && r > 0.3f,
            Glyph.Diamond => MathF.Abs(u) + MathF.Abs(v) < 0.55f,
            Glyph.Star => r < 0.28f + 0.25f * MathF.Max(0, MathF.Cos(5 * (ang + MathF.PI / 2))),
            Glyph.Cross => MathF.Abs(MathF.Abs(u) - MathF.Abs(v)) < 0.12f && r < 0.6f,
            Glyph.Plus => (MathF.Abs(u) < 0.12f || MathF.Abs(v) < 0.12f) && MathF.Abs(u) < 0.5f && MathF.Abs(v) < 0.5f,
            Glyph.Bars => MathF.Abs(v) < 0.45f && MathF.Abs(u) < 0.5f && ((int)((u + 1) * 5) % 2 == 0),
            Glyph.Heart => Heart(u, v),
            Glyph.Bulb => Dist(u, v, 0, -0.1f) < 0.35f || (MathF.Abs(u) < 0.15f && v > 0.2f && v < 0.5f),
            Glyph.Spot => v > -0.5f && v < 0.4f && MathF.Abs(u) < 0.1f + (v + 0.5f) * 0.4f && v > -0.5f + MathF.Abs(u) * 0.1f,
            Glyph.Note => Dist(u, v, -0.15f, 0.3f) < 0.18f || (u > 0 && u < 0.1f && v > -0.5f && v < 0.3f) || (u > 0 && u < 0.4f && v > -0.5f && v < -0.35f),
            Glyph.Letter => (MathF.Abs(v + 0.4f) < 0.1f && MathF.Abs(u) < 0.4f) || (MathF.Abs(u) < 0.1f && v > -0.5f && v < 0.5f),
            Glyph.Arrow => (MathF.Abs(u) < 0.12f && v > -0.1f && v < 0.5f) || (v < 0 && v > -0.5f && MathF.Abs(u) < (v + 0.5f)),
            Glyph.Flag => (u > -0.4f && u < -0.3f && MathF.Abs(v) < 0.5f) || (u >= -0.3f && u < 0.4f && v > -0.5f && v < 0f),
            Glyph.Wave => MathF.Abs(v - 0.2f * MathF.Sin(u * 6)) < 0.12f && MathF.Abs(u) < 0.55f,
            Glyph.Sun => r < 0.25f || (r < 0.55f && MathF.Cos(8 * ang) > 0.7f),
            Glyph.Person => Dist(u, v, 0, -0.3f) < 0.17f || (MathF.Abs(u) < 0.25f && v > -0.05f && v < 0.5f),
            Glyph.Wing => v < 0.3f && v > -0.3f && MathF.Abs(u) < 0.55f && v > -0.3f + MathF.Abs(u) * 0.5f,
            Glyph.Board => MathF.Abs(u) < 0.5f && MathF.Abs(v) < 0.15f,
            Glyph.Skull => (Dist(u, v, 0, -0.1f) < 0.4f && !(Dist(u, v, -0.15f, -0.1f) < 0.1f) && !(Dist(u, v, 0.15f, -0.1f) < 0.1f)) || (MathF.Abs(u) < 0.2f && v > 0.2f && v < 0.45f),
            Glyph.Half => r < 0.5f && v < 0.1f,
            Glyph.Hexagon => MathF.Abs(v) < 0.45f && MathF.Abs(u) * 0.866f + MathF.Abs(v) * 0.5f < 0.45f,
            Glyph.Stairs => u > -0.5f && u < 0.5f && v < 0.5f && v > -0.5f + (int)((u + 0.5f) * 4) * 0.25f,
            Glyph.Capsule => MathF.Abs(u) < 0.25f && MathF.Abs(v) < 0.3f || Dist(u, v, 0, -0.3f) < 0.25f || Dist(u, v, 0, 0.3f) < 0.25f,
            Glyph.Line => MathF.Abs(u) < 0.55f && MathF.Abs(v) < 0.08f,
            Glyph.Hand => Hand(u, v),
            _ => false,
        };
    }

    // An open hand, fingers up: a rounded palm, four fingers of unequal length and the thumb to the left.
    private static bool Hand(float u, float v)
    {
        bool palm = MathF.Abs(u - 0.04f) < 0.3f && v > -0.08f && v < 0.5f && !(v > 0.36f && MathF.Abs(u - 0.04f) > 0.2f);
        bool fingers = false;
        // Fingertip heights; the more negative, the longer the finger. Each finger is a strip down
        // to v = 0, overlapping the palm that starts at -0.08, with a disc of the same half-width
        // rounding its tip.
        float[] tops = [-0.42f, -0.56f, -0.52f, -0.36f];
        for (int f = 0; f < 4; f++)
        {
            float cx = -0.19f + f * 0.155f;
            if (MathF.Abs(u - cx) < 0.06f && v > tops[f] && v < 0f) fingers = true;
            if (Dist(u, v, cx, tops[f]) < 0.06f) fingers = true;
        }
        float tu = u + 0.3f, tv = v - 0.12f; // the thumb, leaning out from the palm's lower left
        // The weights 0.8 and 0.6 form a unit vector, so 0.07 is the true half-width of the
        // slanted strip.
        bool thumb = MathF.Abs(tu * 0.8f + tv * 0.6f) < 0.07f && tu > -0.2f && tu < 0.05f;
        return palm || fingers || thumb;
    }

    private static bool Heart(float u, float v)
    {
        // Flips v because the curve below has its lobes at positive y.
        float x = u * 1.3f, y = -v * 1.3f + 0.1f;
        float a = x * x + y * y - 0.3f;
        // Inside the heart curve the expression is negative; at the centre a = 0.01 - 0.3 = -0.29,
        // whose cube is below zero.
        return a * a * a - x * x * y * y * y < 0;
    }

    private static bool InRoundedSquare(float u, float v, float half, float radius)
    {
        // Distance beyond an inner square of side half - radius from the centre; only corners have
        // both parts. With 0.92 and 0.25, (0.9, 0) is inside, while (0.9, 0.9) gives 0.106 against
        // 0.0625 and is cut.
        float dx = MathF.Max(MathF.Abs(u) - (half - radius), 0), dy = MathF.Max(MathF.Abs(v) - (half - radius), 0);
        return dx * dx + dy * dy <= radius * radius;
    }

    private static float Bricks(int x, int y, int size)
    {
        int rowH = size / 8, brickW = size / 4;
        int row = y / rowH;
        // Odd rows shift by half a brick: at size 64 their upright joints fall at x = 8, 24, 40
        // and 56 instead of 0, 16, 32 and 48.
        int off = row % 2 == 0 ? 0 : brickW / 2;
        bool mortar = y % rowH == 0 || (x + off) % brickW == 0;
        return mortar ? 1f : 0f;
    }

    private static float Planks(int x, int y, int size, float[] noise)
    {
        int plankW = size / 4;
        if (x % plankW == 0) return 1f;
        // The plank number shifts the wave so neighbouring planks differ, and the noise, read from
        // its first row only, gives each column a constant offset.
        float grain = 0.5f + 0.5f * MathF.Sin(y * 0.6f + (x / plankW) * 7 + noise[(x % size)] * 2);
        return 0.35f * grain;
    }

    private static float Smooth(float[] noise, int x, int y, int size)
    {
        float s = 0;
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
            s += noise[((y + dy + size) % size) * size + (x + dx + size) % size];
        return s / 9f;
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static void Put(byte[] px, int size, int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        // Four bytes per pixel, row by row: x = 1, y = 2 at size 64 starts at byte 516.
        int i = (y * size + x) * 4;
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
    }
}
