namespace Zub.Engine;

/// <summary>Fades a whole subtree and can keep it from receiving touches.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    /// <summary>Opacity multiplier 0..1 for everything below.</summary>
    public float alpha { get; set; } = 1f;
    /// <summary>When false, touches pass through the subtree.</summary>
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>When false, the selectables below do not react.</summary>
    public bool interactable { get; set; } = true;

    public Tween TweenAlpha(float to, float duration)
    {
        float from = 0;
        return Tweens.Make(this, duration, () => from = alpha, k => alpha = from + (to - from) * k);
    }
}
