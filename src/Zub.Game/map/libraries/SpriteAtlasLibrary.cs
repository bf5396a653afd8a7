/*
 * Finds an atlas by scanning the inherited source in order: the first entry whose key matches
 * wins, and no match gives null.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>Sprite atlases by name.</summary>
public sealed class SpriteAtlasLibrary : Library<SpriteAtlasData>
{
    public SpriteAtlasLibrary() { }
    public SpriteAtlasLibrary(IEnumerable<SpriteAtlasData> items) : base(items) { }

    public SpriteAtlas? GetValueByName(string name)
    {
        foreach (var entry in source)
            if (entry != null && entry.key == name) return entry.go;
        return null;
    }
}
