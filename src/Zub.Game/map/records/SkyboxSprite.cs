using Zub.Engine;

namespace Zub.Game;

/// <summary>The six face textures of one skybox.</summary>
public sealed class SkyboxSprite
{
    public Texture2D? up;
    public Texture2D? down;
    public Texture2D? left;
    public Texture2D? right;
    public Texture2D? front;
    public Texture2D? back;

    /// <summary>The faces in the order the skybox material takes them: front, back, left, right, up, down.</summary>
    public Texture2D?[] Faces => new[] { front, back, left, right, up, down };
}
