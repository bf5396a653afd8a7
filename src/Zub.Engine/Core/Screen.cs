namespace Zub.Engine;

/// <summary>Screen size in pixels and the safe area (the part not covered by notches and bars).</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;

    /// <summary>Safe area as x, y (from bottom-left), width, height in pixels; the whole screen when unset.</summary>
    public static (float x, float y, float w, float h) safeArea
    {
        get => safe ?? (0, 0, width, height);
        set => safe = value;
    }

    private static (float x, float y, float w, float h)? safe;

    public static void ResetSafeArea() => safe = null;
}
