using Zub.Engine;

namespace Zub.Game;

/// <summary>The light of a light prop as the editor's light panels change it.</summary>
public interface ILightLook
{
    void SetField(float value, int fieldId);
    void SetColor(Color color);
}
