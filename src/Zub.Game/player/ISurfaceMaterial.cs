namespace Zub.Game;

/// <summary>A prop part's colour-and-material behaviour as the footsteps read it: the id of its material.</summary>
public interface ISurfaceMaterial
{
    int matId { get; }
}
