namespace Zub.Engine;

/// <summary>
/// Equal-sized layers of pictures in one texture; a surface picks its layer with the float "_Index"
/// (used when many props share one material and differ only in their values).
/// </summary>
public sealed class Texture2DArray : Texture
{
    private readonly Texture2D[] layers;

    public Texture2DArray(int width, int height, int depth, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (depth <= 0) throw new ArgumentOutOfRangeException(nameof(depth), "an array needs at least one layer");
        layers = new Texture2D[depth];
        for (int i = 0; i < depth; i++) layers[i] = new Texture2D(width, height, format, mipChain) { name = $"layer {i}" };
    }

    public override int width => layers[0].width;
    public override int height => layers[0].height;
    public int depth => layers.Length;

    /// <summary>Layer <paramref name="index"/>, clamped into the array.</summary>
    public Texture2D Layer(int index) => layers[Math.Clamp(index, 0, layers.Length - 1)];

    /// <summary>Copies a picture into a layer; a picture of another size is scaled to fit (nearest pixel).</summary>
    public void SetLayer(int index, Texture2D source)
    {
        if ((uint)index >= (uint)layers.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var dst = layers[index];
        for (int y = 0; y < dst.height; y++)
        for (int x = 0; x < dst.width; x++)
            dst.SetPixel(x, y, source.GetPixel(x * source.width / dst.width, y * source.height / dst.height));
        dst.Apply();
        version++;
    }
}
