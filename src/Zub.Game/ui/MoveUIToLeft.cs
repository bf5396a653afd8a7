using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Moves its element 70 units to the left on screens without a cut-out on the left.</summary>
public sealed class MoveUIToLeft : Component
{
    /// <summary>Declared for the scene; the shift does not read it.</summary>
    public int offsetX;

    protected override void OnStart()
    {
        if (Screen.safeArea.x != 0) return;
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition -= new Vector2(70, 0);
    }
}
