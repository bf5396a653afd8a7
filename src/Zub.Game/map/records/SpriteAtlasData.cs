using Zub.Engine;

namespace Zub.Game;

/// <summary>A named sprite atlas of a <see cref="SpriteAtlasLibrary"/>.</summary>
public sealed class SpriteAtlasData
{
    public string key = "";
    public SpriteAtlas? go;

    public SpriteAtlasData() { }
    public SpriteAtlasData(string key, SpriteAtlas? go) { this.key = key; this.go = go; }
}
