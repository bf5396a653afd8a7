using Zub.Engine;

namespace Zub.Game;

/// <summary>A toggle made from a button: pressable only while off; within a group one is on at a time.</summary>
public class CoToggle : Component
{
    private Button? button;

    public bool isOn;
    public CoToggleGroup? group;

    /// <summary>The button on this object, looked up once.</summary>
    public Button? TargetButton => button ??= gameObject.GetComponent<Button>();

    public virtual bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            if (TargetButton != null) TargetButton.interactable = !value;
            if (value && group != null) group.TurnOn(this);
        }
    }
}
