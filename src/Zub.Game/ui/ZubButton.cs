using Zub.Engine;

namespace Zub.Game;

/// <summary>A button with a listener helper.</summary>
public sealed class ZubButton : Button
{
    public void AddOnClickListener(Action action) => onClick.AddListener(action);
}
