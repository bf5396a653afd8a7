/*
 * Forwards its entries to the base list, so an iterator stays unread until first use.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>Materials by index.</summary>
public sealed class MaterialLibrary : Library<Material?>
{
    public MaterialLibrary() { }
    public MaterialLibrary(IEnumerable<Material?> items) : base(items) { }
}
