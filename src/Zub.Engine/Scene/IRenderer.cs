namespace Zub.Engine;

/// <summary>Draws the world once a frame. <see cref="NullRenderer"/> draws nothing.</summary>
public interface IRenderer
{
    void Render(World world);
}
