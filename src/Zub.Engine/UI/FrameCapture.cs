namespace Zub.Engine;

/// <summary>
/// Captures of the whole screen as the UI shows it. A request is served at the end of the next
/// drawn frame, after every overlay; without a window it fails at once (null).
/// </summary>
public static class FrameCapture
{
    private static readonly List<Action<UITexture?>> Pending = new();

    internal static readonly IOverlayPass Pass = new CapturePass();

    /// <summary>Asks for the next frame; the callback gets the picture, or null when nothing can be captured.</summary>
    public static void Request(Action<UITexture?> done)
    {
        UIOverlay.EnsureRegistered();
        if (!UIDraw.HasWindow)
        {
            done(null);
            return;
        }
        lock (Pending) Pending.Add(done);
    }

    private sealed class CapturePass : IOverlayPass
    {
        public int Order => int.MaxValue;

        public void Draw()
        {
            Action<UITexture?>[] waiting;
            lock (Pending)
            {
                if (Pending.Count == 0) return;
                waiting = Pending.ToArray();
                Pending.Clear();
            }
            UITexture? shot = null;
            try { shot = Graphics.device?.ReadPixels(null) is { } screen ? UITexture.FromBottomUp(screen) : null; }
            catch (Exception e) { EngineLog.Exception("screen capture", e); }
            for (int i = 0; i < waiting.Length; i++)
            {
                // Each caller owns its picture, so later ones get a copy.
                var mine = shot == null ? null : i == 0 ? shot : new UITexture(shot.width, shot.height, (byte[])shot.pixels.Clone());
                try { waiting[i](mine); }
                catch (Exception e) { EngineLog.Exception("screen capture callback", e); }
            }
        }
    }
}
