namespace Zub.Engine;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>When false, pressing the toggle that is on keeps it on.</summary>
    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => t.isOn && toggles.All(o => o == t || !o.isOn);

    internal void NotifyOn(Toggle t)
    {
        foreach (var o in toggles.ToArray())
            if (o != t && o.isOn) o.isOn = false;
    }

    public Toggle? ActiveToggle() => toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray()) t.isOn = false;
    }
}
