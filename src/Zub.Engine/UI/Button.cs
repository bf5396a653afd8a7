namespace Zub.Engine;

/// <summary>A pressable element whose click listeners run when a touch lands and lifts on it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }

    /// <summary>Clicks from code, as a touch would.</summary>
    public void Click()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}
