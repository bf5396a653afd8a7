using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Sorts blended surfaces into layers that keep far-to-near order where it shows: a surface goes one
/// layer above every farther surface it may cover on screen, so surfaces of one layer never overlap
/// and can be drawn in any order, and thus together. Layers are drawn from the lowest up. "May
/// cover" is tested on a coarse grid of the screen with each surface's projected box, which errs
/// towards overlap, never away from it.
/// </summary>
internal sealed class TransparentLayers
{
    private const int Columns = 128, Rows = 72;
    private readonly int[] cells = new int[Columns * Rows];

    /// <summary>Layers for surfaces given far to near; <paramref name="layers"/>[i] belongs to <paramref name="bounds"/>[i].</summary>
    public void Assign(Matrix4x4 viewProjection, IReadOnlyList<Bounds> bounds, List<int> layers)
    {
        Array.Clear(cells);
        layers.Clear();
        for (int i = 0; i < bounds.Count; i++)
        {
            var (x0, y0, x1, y1) = ScreenCells(viewProjection, bounds[i]);
            int layer = 0;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    layer = Math.Max(layer, cells[y * Columns + x]);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    cells[y * Columns + x] = layer + 1;
            layers.Add(layer);
        }
    }

    /// <summary>The grid cells the box covers on screen; a box reaching behind the eye covers them all.</summary>
    private static (int x0, int y0, int x1, int y1) ScreenCells(Matrix4x4 viewProjection, Bounds b)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var lo = b.min;
        var hi = b.max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z, 1);
            var c = Vector4.Transform(corner, viewProjection);
            if (c.W <= 1e-4f) return (0, 0, Columns - 1, Rows - 1);
            float x = c.X / c.W, y = c.Y / c.W;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return (Cell(minX, Columns), Cell(minY, Rows), Cell(maxX, Columns), Cell(maxY, Rows));
    }

    private static int Cell(float ndc, int count) => Math.Clamp((int)MathF.Floor((ndc * 0.5f + 0.5f) * count), 0, count - 1);
}
