namespace Zub.Game;

/// <summary>The material table, indexed by material id.</summary>
public sealed class MatDataLibrary : Library<MaterialData?>
{
    public MatDataLibrary() { }
    public MatDataLibrary(IEnumerable<MaterialData?> items) : base(items) { }
}
