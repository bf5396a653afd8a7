using Zub.Engine;

namespace Zub.Game;

/// <summary>Makes the scene object of an item id for the map readers.</summary>
internal static class MapItemFactory
{
    /// <summary>A copy of a primitive (below 1000) or special item (1000 and up).</summary>
    public static GameObject CreatePrimitive(int mod, Transform parent)
    {
        var go = new GameObject("item" + mod);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A copy of the ready-made model with this id.</summary>
    public static GameObject CreateModel(int mod, Transform parent)
    {
        var go = new GameObject("model" + mod);
        go.transform.SetParent(parent, false);
        return go;
    }
}
