using Zub.Engine;

namespace Zub.Game;

/// <summary>The 3D text of a prop as the editor's text panel changes it.</summary>
public interface ITextLook
{
    void SetColor(Color color, int id);
    void SetText(string text);
}
