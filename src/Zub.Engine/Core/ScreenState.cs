namespace Zub.Engine;

/// <summary>One run's screen size and safe area (read through <see cref="Screen"/>).</summary>
public sealed class ScreenState
{
    private (float x, float y, float w, float h)? safe;

    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;

    public (float x, float y, float w, float h) safeArea
    {
        get => safe ?? (0, 0, width, height);
        set => safe = value;
    }

    public void ResetSafeArea() => safe = null;
}
