namespace Zub.Engine;

/// <summary>
/// The overlay passes the active renderer draws each frame. They belong to the one window, not to a run,
/// so the list is kept for the process (and locks: the renderer and the UI may sit on different threads).
/// </summary>
public static class Overlays
{
    private static readonly List<IOverlayPass> Passes = new();

    public static void Add(IOverlayPass pass)
    {
        lock (Passes)
        {
            if (!Passes.Contains(pass)) Passes.Add(pass);
            Passes.Sort((a, b) => a.Order.CompareTo(b.Order));
        }
    }

    public static void Remove(IOverlayPass pass)
    {
        lock (Passes) Passes.Remove(pass);
    }

    public static IOverlayPass[] Snapshot()
    {
        lock (Passes) return Passes.ToArray();
    }
}
