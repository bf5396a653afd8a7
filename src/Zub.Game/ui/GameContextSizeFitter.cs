using Zub.Engine;

namespace Zub.Game;

/// <summary>A content-size fitter that also calls back when its size changes (the 3D text sizes its box so).</summary>
public sealed class GameContextSizeFitter : ContentSizeFitter
{
    public Action? extraFunc;

    protected override void OnRectSizeChanged() => extraFunc?.Invoke();
}

/// <summary>A button with a listener helper.</summary>
public sealed class ZubButton : Button
{
    public void AddOnClickListener(Action action) => onClick.AddListener(action);
}

/// <summary>A button that can be shown in its highlighted look on demand.</summary>
public sealed class StatableButton : Button
{
    public enum ButtonState { Normal = 0, Highlighted = 1 }

    public void SetState(ButtonState state) =>
        DoStateTransition(state == ButtonState.Highlighted ? SelectionState.Highlighted : SelectionState.Normal, true);
}
