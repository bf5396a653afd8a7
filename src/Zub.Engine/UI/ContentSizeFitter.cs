using System.Numerics;

namespace Zub.Engine;

/// <summary>Sizes its element to the size its content asks for.</summary>
public class ContentSizeFitter : UIBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private Vector2 lastSize = new(float.NaN, float.NaN);

    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    /// <summary>Applies the fit; runs in the layout pass of each frame.</summary>
    internal void Fit()
    {
        var rt = rectTransform;
        if (horizontalFit != FitMode.Unconstrained)
            rt.SetWidth(horizontalFit == FitMode.MinSize ? UILayout.Min(rt, 0) : UILayout.Preferred(rt, 0));
        if (verticalFit != FitMode.Unconstrained)
            rt.SetHeight(verticalFit == FitMode.MinSize ? UILayout.Min(rt, 1) : UILayout.Preferred(rt, 1));
        var size = rt.size;
        if (size != lastSize)
        {
            lastSize = size;
            OnRectSizeChanged();
        }
    }

    /// <summary>Called after the fitted size changed.</summary>
    protected virtual void OnRectSizeChanged() { }
}
