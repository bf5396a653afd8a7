using System.Runtime;

namespace Zub.Game;

/// <summary>
/// Holds the collector off while a map is built: nearly everything a build allocates lives as long as
/// the map, so collecting during it only copies the new scene from one generation to the next. The
/// allowance grows with the document. A large map is built as usual: when its allowance ran out, the
/// one collection that ends it would have to go through all it built so far at once, which costs more
/// than the collections it saved.
/// </summary>
internal readonly struct BulkBuildGC : IDisposable
{
    /// <summary>Bytes a build allocates per character of its document, with room to spare.</summary>
    private const long BytesPerChar = 40;
    private const long Smallest = 16L << 20, Largest = 128L << 20;

    private readonly bool held;

    private BulkBuildGC(bool held) => this.held = held;

    public static BulkBuildGC For(string text)
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return default;
        long bytes = Math.Max(text.Length * BytesPerChar, Smallest);
        if (bytes > Largest) return default;
        try
        {
            return new BulkBuildGC(GC.TryStartNoGCRegion(bytes, disallowFullBlockingGC: true));
        }
        catch (ArgumentOutOfRangeException)
        {
            return default; // more than this runtime allows at once
        }
        catch (InvalidOperationException)
        {
            return default; // another thread's build holds it (tests build maps side by side)
        }
    }

    public void Dispose()
    {
        if (!held || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // the allowance ran out and a collection already ended it
    }
}
