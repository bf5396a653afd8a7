using Zub.Engine;

namespace Zub.Game;

/// <summary>Makes the scene object of an item id for the map readers; an id nothing makes is an error.</summary>
internal static class MapItemFactory
{
    /// <summary>A copy of a primitive (below 1000) or special item (1000 and up).</summary>
    public static GameObject CreatePrimitive(int mod, Transform parent)
    {
        var lib = LibraryController.inst ?? throw new InvalidOperationException("the scene has no item library");
        return lib.CreateItem(mod, parent) ?? throw new FormatException($"item {mod} is not in the item catalogue");
    }

    /// <summary>A copy of the ready-made model with this id.</summary>
    public static GameObject CreateModel(int mod, Transform parent)
    {
        var template = SceneTools.CreateObject(mod) ?? throw new FormatException($"ready-made model {mod} is not in the model table");
        return template.Instantiate(parent);
    }
}
