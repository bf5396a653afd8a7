using System.Numerics;

namespace Zub.Engine;

/// <summary>A region of a texture, with borders (left, bottom, right, top in pixels) for nine-slice drawing.</summary>
public sealed class Sprite
{
    public Sprite(IUITexture? texture, UIRect? region = null, Vector4 border = default, string name = "")
    {
        this.texture = texture;
        rect = region ?? new UIRect(0, 0, texture?.width ?? 0, texture?.height ?? 0);
        this.border = border;
        this.name = name;
    }

    /// <summary>A sprite showing a whole engine texture.</summary>
    public static Sprite Of(Texture2D texture, Vector4 border = default) => new(TextureImage.Of(texture), border: border, name: texture.name);

    public string name { get; }
    public IUITexture? texture { get; }
    /// <summary>Region in texture pixels, origin at the texture's top-left.</summary>
    public UIRect rect { get; }
    /// <summary>Nine-slice borders: left, bottom, right, top, in pixels.</summary>
    public Vector4 border { get; }
}
