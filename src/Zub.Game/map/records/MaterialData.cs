using Zub.Engine;

namespace Zub.Game;

/// <summary>An entry of the material table: texture and surface values of one prop material.</summary>
public sealed class MaterialData
{
    public Texture2D? texture;
    /// <summary>Below 1 for a transparent material.</summary>
    public float alpha = 1f;
    public float smoothness;
    public float metallic;
    public int sourceType;
    public Texture2D? normalMap;
}
