using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The figure every player object starts with: the generated avatar on the shared rig, dressed in
/// the default record until the player's own avatar record dresses it.
/// </summary>
public static class PlaceholderFigure
{
    public static GameObject Build(Transform parent) => AvatarFigure.Build(parent);
}
