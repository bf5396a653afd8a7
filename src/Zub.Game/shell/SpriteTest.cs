/*
 * Reads a named file from the data directory, converts its bytes to a sprite and shows it, logging
 * a warning for I/O and access errors.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>Developer harness: shows a picture file of the data directory on its image.</summary>
public sealed class SpriteTest : Component
{
    public Image? image;

    public void ReadImageTest(string imgName)
    {
        try
        {
            var bytes = File.ReadAllBytes(MobileSaver.ResolveInDataDir(imgName));
            var sprite = DataUtils.ToSprite(bytes, 500);
            // A null sprite leaves the image with the picture it had.
            if (sprite == null) EngineLog.Warning("SpriteTest: not a picture: " + imgName);
            else if (image != null) image.sprite = sprite;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("SpriteTest: " + e.Message);
        }
    }
}
