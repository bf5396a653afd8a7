namespace Zub.Engine;

/// <summary>An on/off switch. Its change event fires only when the value really changes.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    private ToggleGroup? toggleGroup;

    public UIEvent<bool> onValueChanged { get; } = new();
    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            toggleGroup?.Register(this);
            if (on) toggleGroup?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (on == value) { UpdateGraphic(); return; }
        if (!value && toggleGroup is { allowSwitchOff: false } g && g.IsOnlyOn(this) && notify && isPressedByUser)
        {
            // The one toggle on in a group that needs one stays on when pressed again.
            return;
        }
        on = value;
        UpdateGraphic();
        if (on) toggleGroup?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(on);
    }

    private bool isPressedByUser;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        isPressedByUser = true;
        try { isOn = !isOn; }
        finally { isPressedByUser = false; }
    }

    private void UpdateGraphic()
    {
        if (graphic != null) graphic.enabled = on;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        UpdateGraphic();
    }

    protected internal override void OnDestroy() => toggleGroup?.Unregister(this);
}
