using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Testing;

/// <summary>What a player sees of a widget: active, on screen, and the topmost thing under its centre.</summary>
internal static class Sight
{
    public static UIRect ScreenRect(Component widget) => widget.gameObject.GetComponent<RectTransform>()!.screenRect;

    /// <summary>Active in the hierarchy, its rectangle inside the screen, and a tap at its centre lands on it or its children.</summary>
    public static void AssertShown(Component widget, string what)
    {
        Assert.True(widget.gameObject.activeInHierarchy, what + " is not active");
        AssertOnScreen(widget, what);
        var r = ScreenRect(widget);
        var hit = EventSystem.Raycast(r.center);
        Assert.True(hit != null && IsWithin(hit, widget.gameObject), $"{what} is covered at its centre by {hit?.name ?? "nothing that takes taps"}");
    }

    public static void AssertOnScreen(Component widget, string what)
    {
        var r = ScreenRect(widget);
        Assert.True(r.width > 0 && r.height > 0, what + " has no size");
        Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= Screen.width + 0.5f && r.yMax <= Screen.height + 0.5f,
            $"{what} at {r} is not inside the {Screen.width}x{Screen.height} screen");
    }

    public static bool IsWithin(GameObject hit, GameObject root)
    {
        for (var t = hit.transform; t != null; t = t.parent)
            if (t.gameObject == root) return true;
        return false;
    }

    public static bool Overlap(UIRect a, UIRect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    public static Vector2 Centre(Component widget) => ScreenRect(widget).center;
}
