using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Keeps a full-screen UI rectangle inside the device's safe area, following changes of it.</summary>
public sealed class ScreenFix : Component
{
    public RectTransform? rectTransform;
    /// <summary>The safe area last applied, in screen pixels.</summary>
    public (float x, float y, float w, float h) __screenSafeArea;

    protected override void OnStart()
    {
        rectTransform ??= gameObject.GetComponent<RectTransform>();
        Logger.Log("当前安全区域" + Format(Screen.safeArea));
        Adjust();
    }

    protected override void OnUpdate()
    {
        if (Screen.safeArea == __screenSafeArea) return;
        Logger.Log("出现了不一致");
        Adjust();
    }

    private void Adjust()
    {
        var safe = Screen.safeArea;
        __screenSafeArea = safe;
        if (rectTransform == null) return;
        // The safe area is in pixels; offsets are canvas units.
        float scale = rectTransform.rootCanvas?.scaleFactor ?? 1f;
        rectTransform.offsetMin = App.orientation == App.ScreenOrientation.Portrait
            ? new Vector2(0, (Screen.height - (safe.y + safe.h)) / scale)
            : new Vector2(safe.x / scale, 0);
        rectTransform.offsetMax = Vector2.Zero;
    }

    private static string Format((float x, float y, float w, float h) r) => $"(x:{r.x:0.00}, y:{r.y:0.00}, width:{r.w:0.00}, height:{r.h:0.00})";
}
