using System.Numerics;

namespace Zub.Game;

/// <summary>A look that follows its prop's size (the colour-material behaviour's tiling): told the new and the previous world scale.</summary>
public interface IScaleFollower
{
    void SetScale(Vector3 newScale, Vector3 oldScale);
}
