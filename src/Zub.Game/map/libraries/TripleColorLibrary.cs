namespace Zub.Game;

/// <summary>Sky gradients of the scene colour picker.</summary>
public sealed class TripleColorLibrary : Library<TripleColor>
{
    public TripleColorLibrary() { }
    public TripleColorLibrary(IEnumerable<TripleColor> items) : base(items) { }
}
