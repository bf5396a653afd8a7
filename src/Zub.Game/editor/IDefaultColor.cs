using Zub.Engine;

namespace Zub.Game;

/// <summary>A prop look that takes the palette's first colour when the editor creates its prop (set directly, not as a pick).</summary>
public interface IDefaultColor
{
    void SetDefaultColor(Color color);
}
