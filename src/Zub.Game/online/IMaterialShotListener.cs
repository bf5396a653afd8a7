namespace Zub.Game;

/// <summary>The material store's side of the cover: the PNG (null when the render failed), or a cancelled cover.</summary>
public interface IMaterialShotListener
{
    void OnMaterialShot(byte[]? png);
    void OnMaterialShotStopped();
}
