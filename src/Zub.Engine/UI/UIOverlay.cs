namespace Zub.Engine;

/// <summary>The overlay pass that draws the UI, and serves frame captures once the UI is drawn.</summary>
internal sealed class UIOverlay : IOverlayPass
{
    private static readonly UIOverlay Pass = new();
    private static bool registered;

    /// <summary>Set once a renderer has drawn the UI: from then on a window exists.</summary>
    internal static volatile bool hasDrawn;

    /// <summary>Late among overlays, so the UI covers debug text and the like.</summary>
    public int Order => 1000;

    public static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        Overlays.Add(Pass);
        Overlays.Add(FrameCapture.Pass);
    }

    public void Draw()
    {
        hasDrawn = true;
        try { UIDraw.DrawAll(); }
        catch (Exception e) { EngineLog.Exception("drawing the UI", e); }
    }
}
