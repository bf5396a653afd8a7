namespace Zub.Game;

/// <summary>Switches every highlight under its object on or off.</summary>
public sealed class PrefabHighlightBehavior : PropMonoBehavior
{
    public void HighLight()
    {
        foreach (var h in GetComponentsInChildren<HighlightBehavior>()) h.HighLight();
    }

    public void Reset()
    {
        foreach (var h in GetComponentsInChildren<HighlightBehavior>()) h.ResetHighlight();
    }
}
