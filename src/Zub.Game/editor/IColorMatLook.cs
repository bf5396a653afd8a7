using Zub.Engine;

namespace Zub.Game;

/// <summary>The colour-material look of a prop as the editor changes it: picks, tiling, the size it follows, the first colour.</summary>
public interface IColorMatLook : IScaleFollower, IDefaultColor
{
    void SetColor(Color color, int id);
    void SetMaterial(Material? material, int id);
    void SetTexture(Texture? texture);
    /// <summary>Changes the tiling by <paramref name="delta"/>.</summary>
    void AdjustTiling(float delta);
}
