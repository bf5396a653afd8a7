using StbImageWriteSharp;
using Zub.Engine;

namespace Zub.Desktop;

/// <summary>Small picture helpers of the developer harness.</summary>
public static class TestUtils
{
    public const string ShotExcludeTag = "ShotExclude";

    /// <summary>
    /// A JPEG of what <paramref name="camera"/> sees in <paramref name="rect"/> (pixels from the bottom-left),
    /// drawn off-screen without the objects tagged "ShotExclude"; those come back as they were.
    /// </summary>
    public static byte[] ScreenShot(Camera camera, Rect rect)
    {
        var hidden = new List<GameObject>();
        foreach (var go in GameObject.FindGameObjectsWithTag(ShotExcludeTag))
        {
            if (!go.activeSelf) continue;
            go.SetActive(false);
            hidden.Add(go);
        }
        byte[] png;
        try { png = Screenshot.CaptureCamera(camera, rect, TextureFormat.RGB24, 16); }
        finally
        {
            foreach (var go in hidden) go.SetActive(true);
        }
        var picture = new Texture2D(1, 1, TextureFormat.RGB24);
        if (!picture.LoadImage(png)) throw new InvalidDataException("the camera's picture did not decode");
        return EncodeJpeg(picture);
    }

    /// <summary>The picture as a JPEG (top row first, as the format stores it).</summary>
    public static byte[] EncodeJpeg(Texture2D picture, int quality = 90)
    {
        int w = picture.width, h = picture.height;
        var rgba = picture.GetRawTextureData();
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            int from = (h - 1 - y) * w * 4, to = y * w * 3;
            for (int x = 0; x < w; x++)
            {
                rgb[to + x * 3] = rgba[from + x * 4];
                rgb[to + x * 3 + 1] = rgba[from + x * 4 + 1];
                rgb[to + x * 3 + 2] = rgba[from + x * 4 + 2];
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }
}
