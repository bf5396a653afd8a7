namespace Zub.Engine;

/// <summary>
/// Pictures of the screen or of one camera. The renderer supplies the pixels; headless,
/// the pictures come out transparent black at the requested size, so save pipelines still run.
/// </summary>
public static class Screenshot
{
    /// <summary>The frame last drawn on the screen. Call it from an end-of-frame step to get the current frame.</summary>
    public static byte[] CaptureScreen(bool withAlpha = false)
    {
        var shot = ScreenPixels();
        return ImageCodec.EncodePng(shot.width, shot.height, shot.GetRawTextureData(), withAlpha);
    }

    private static Texture2D ScreenPixels() =>
        Graphics.device?.ReadPixels(null) ?? new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height));

    /// <summary>
    /// Writes the frame last drawn to a file, as JPEG when the name ends ".jpg" or ".jpeg" and
    /// PNG otherwise; false (logged) when it cannot be written.
    /// </summary>
    public static bool SaveScreen(string path, bool withAlpha = false)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var shot = ScreenPixels();
            File.WriteAllBytes(path, ImageCodec.EncodeForPath(path, shot.width, shot.height, shot.GetRawTextureData(), withAlpha));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"screenshot not written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Renders <paramref name="camera"/> once into an off-screen target of the screen's size
    /// and returns the part <paramref name="rect"/> (pixels from the bottom-left) as PNG.
    /// The camera's own target is given back afterwards.
    /// </summary>
    public static byte[] CaptureCamera(Camera camera, Rect rect, TextureFormat format = TextureFormat.RGBA32, int depthBits = 24)
    {
        var target = new RenderTexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height), depthBits);
        var previousTarget = camera.targetTexture;
        var previousActive = RenderTexture.active;
        try
        {
            camera.targetTexture = target;
            camera.Render();
            RenderTexture.active = target;
            var picture = new Texture2D(Math.Max(1, (int)rect.width), Math.Max(1, (int)rect.height), format);
            picture.ReadPixels(rect, 0, 0);
            picture.Apply();
            return picture.EncodeToPNG();
        }
        finally
        {
            camera.targetTexture = previousTarget;
            RenderTexture.active = previousActive;
            target.Release();
        }
    }
}
