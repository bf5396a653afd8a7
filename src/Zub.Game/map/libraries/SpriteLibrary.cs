/*
 * Adds no behaviour to Library, only fixing its element type as a nullable sprite.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>Picker pictures by index.</summary>
public sealed class SpriteLibrary : Library<Sprite?>
{
    public SpriteLibrary() { }
    public SpriteLibrary(IEnumerable<Sprite?> items) : base(items) { }
}
