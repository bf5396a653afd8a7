namespace Zub.Engine;

/// <summary>Screen size in pixels and the safe area (the part not covered by notches and bars).</summary>
public static class Screen
{
    private static ScreenState State => World.Current.Context.Screen;

    public static int width { get => State.width; set => State.width = value; }
    public static int height { get => State.height; set => State.height = value; }

    /// <summary>Safe area as x, y (from bottom-left), width, height in pixels; the whole screen when unset.</summary>
    public static (float x, float y, float w, float h) safeArea { get => State.safeArea; set => State.safeArea = value; }

    public static void ResetSafeArea() => State.ResetSafeArea();
}
