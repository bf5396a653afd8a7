using Zub.Engine;

namespace Zub.Game;

/// <summary>Keeps one <see cref="CoToggle"/> on: turning one on turns the previous one off.</summary>
public sealed class CoToggleGroup : Component
{
    public CoToggle? current;

    public void TurnOn(CoToggle target)
    {
        if (target == current) return;
        var previous = current;
        current = target;
        if (previous != null) previous.IsOn = false;
    }
}
