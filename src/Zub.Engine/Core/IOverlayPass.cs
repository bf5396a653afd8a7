namespace Zub.Engine;

/// <summary>
/// Something drawn after the 3D pass, in screen space (the UI canvas, debug text).
/// The renderer draws registered passes by ascending order.
/// </summary>
public interface IOverlayPass
{
    int Order { get; }
    void Draw();
}
