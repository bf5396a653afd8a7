using Zub.Engine;

namespace Zub.Game;

/// <summary>A content-size fitter that also calls back when its size changes (the 3D text sizes its box so).</summary>
public sealed class GameContextSizeFitter : ContentSizeFitter
{
    public Action? extraFunc;

    protected override void OnRectSizeChanged() => extraFunc?.Invoke();
}
