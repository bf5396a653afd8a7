using Zub.Engine;

namespace Zub.Game;

/// <summary>A button that can be shown in its highlighted look on demand.</summary>
public sealed class StatableButton : Button
{
    public enum ButtonState { Normal = 0, Highlighted = 1 }

    public void SetState(ButtonState state) =>
        DoStateTransition(state == ButtonState.Highlighted ? SelectionState.Highlighted : SelectionState.Normal, true);
}
