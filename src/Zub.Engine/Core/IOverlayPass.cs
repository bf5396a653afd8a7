namespace Zub.Engine;

/// <summary>
/// Something drawn after the 3D pass, in screen space (the UI canvas, debug text).
/// The renderer draws registered passes by ascending order.
/// </summary>
public interface IOverlayPass
{
    int Order { get; }
    void Draw();
}

/// <summary>The overlay passes the active renderer draws each frame.</summary>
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
