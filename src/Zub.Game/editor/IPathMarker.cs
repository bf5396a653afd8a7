namespace Zub.Game;

/// <summary>A waypoint marker of a self-moving prop's path.</summary>
public interface IPathMarker
{
    IPathOwner? Owner { get; }
    int Id { get; }
}
