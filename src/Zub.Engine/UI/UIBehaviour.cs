namespace Zub.Engine;

/// <summary>Base of UI components: gives them their rectangle, adding one when the object has none.</summary>
public abstract class UIBehaviour : Component
{
    private RectTransform? rect;

    public RectTransform rectTransform
    {
        get
        {
            if (rect is not null && !rect.IsDestroyed) return rect;
            rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rect;
        }
    }

    protected internal override void OnCreate() => _ = rectTransform;
}
