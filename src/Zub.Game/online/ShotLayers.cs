using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The scene layers that screenshots and play switch on and off: props that never show in a shot,
/// the material cover's own layers and the floating name texts. Each is given an index the first
/// time it is asked for, unless the scene's layer table named it already.
/// </summary>
public static class ShotLayers
{
    public const string ShotExclude = "ShotExclude";
    public const string ShotInclude = "ShotInclude";
    public const string ResShotInclude = "ResShotInclude";
    public const string GameText = "GameText";

    private static readonly string[] Ours = { ShotExclude, ShotInclude, ResShotInclude, GameText };
    private const int FirstFree = 8;

    /// <summary>The layer's index; layers 8 and up that have no name yet are taken in order.</summary>
    public static int Get(string name)
    {
        int i = LayerMask.NameToLayer(name);
        if (i >= 0) return i;
        lock (Ours)
        {
            i = LayerMask.NameToLayer(name);
            if (i >= 0) return i;
            for (int l = FirstFree; l < 32; l++)
            {
                if (LayerMask.LayerToName(l).Length != 0) continue;
                LayerMask.Define(l, name);
                return l;
            }
        }
        throw new InvalidOperationException("no free layer for " + name);
    }

    /// <summary>Names all four layers at once, so their indices do not depend on which is asked first.</summary>
    public static void Define()
    {
        foreach (var n in Ours) Get(n);
    }
}
