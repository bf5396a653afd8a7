using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The figure every player object starts with: the generated avatar on the shared rig, dressed in
/// the default record until the player's own avatar record dresses it, with the player's nickname and
/// chat bubble over its head.
/// </summary>
public static class PlaceholderFigure
{
    public static GameObject Build(Transform parent)
    {
        var figure = AvatarFigure.Build(parent);
        figure.AddComponent<PlayerData>();
        AvatarTags.Attach(figure);
        return figure;
    }
}
