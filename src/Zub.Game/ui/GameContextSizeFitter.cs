using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A content-size fitter that also calls back when its size changes (the 3D text sizes its boxes
/// so). On a canvas the layout pass tells it; a sign in the world has no layout pass, so there its
/// size is that of the text meshes it fits around, watched once a frame.
/// </summary>
public sealed class GameContextSizeFitter : ContentSizeFitter
{
    public Action? extraFunc;
    /// <summary>The text meshes a fitter in the world fits around.</summary>
    public TextMesh[] meshes = Array.Empty<TextMesh>();
    private Vector2 lastMeshSize = new(float.NaN, float.NaN);

    protected override void OnRectSizeChanged() => extraFunc?.Invoke();

    protected override void OnLateUpdate()
    {
        if (meshes.Length == 0) return;
        var size = Vector2.Zero;
        foreach (var m in meshes)
            if (m != null && !m.IsDestroyed) size = Vector2.Max(size, new Vector2(m.renderedWidth, m.renderedHeight));
        if (size == lastMeshSize) return;
        lastMeshSize = size;
        extraFunc?.Invoke();
    }
}
