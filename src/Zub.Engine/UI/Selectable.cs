/*
 * Keeps the pressed and interactable state of a widget and shows it as a tint on a graphic.
 * Pointer events, enabling and the interactable setter lead to RefreshState, which picks one state
 * and passes it to DoStateTransition to record and paint. Subclasses extend the pointer methods
 * and call IsInteractable before acting on input.
 */
namespace Zub.Engine;

/// <summary>Base of the pressable widgets: an interactable flag and a tinted look per state.</summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    private bool isInteractable = true;

    /// <summary>The graphic tinted by the state colours; the element's own graphic when unset.</summary>
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.white;
    public Color highlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool interactable
    {
        get => isInteractable;
        set
        {
            if (isInteractable == value) return;
            isInteractable = value;
            RefreshState();
        }
    }

    public SelectionState currentState { get; private set; } = SelectionState.Normal;
    protected bool isPressed { get; private set; }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!isInteractable) return false;
        // The walk starts at this object's own transform, so a group on the widget itself counts
        // too. Groups are read afresh on each call.
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is { enabled: true, interactable: false }) return false;
        }
        return true;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        // A graphic assigned before creation is kept.
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => RefreshState();

    /// <summary>
    /// Drops a press that was under way, so that OnEnable does not bring the widget back looking
    /// pressed.
    /// </summary>
    protected internal override void OnDisable() => isPressed = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPressed = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Cleared without asking IsInteractable, so a widget blocked in mid-press does not stay
        // pressed.
        isPressed = false;
        RefreshState();
    }

    /// <summary>
    /// Disabled wins over Pressed, and Highlighted is not chosen here.
    /// </summary>
    protected void RefreshState() =>
        DoStateTransition(!IsInteractable() ? SelectionState.Disabled : isPressed ? SelectionState.Pressed : SelectionState.Normal, false);

    /// <summary>Shows the look of a state; instant or not, the tint is applied at once.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        currentState = state;
        if (targetGraphic == null) return;
        var tint = state switch
        {
            SelectionState.Highlighted => highlightedColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Disabled => disabledColor,
            _ => normalColor,
        };
        // The tint is multiplied with the graphic's own colour when drawn, so white leaves that
        // colour unchanged.
        targetGraphic.tint = tint;
    }
}
