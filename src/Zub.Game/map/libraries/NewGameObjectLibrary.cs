/*
 * Finds a template by scanning the list in order; the first entry with the key wins, and none
 * gives null.
 */
namespace Zub.Game;

/// <summary>Named objects.</summary>
public sealed class NewGameObjectLibrary : Library<GameStruct>
{
    public PrefabTemplate? GetValue(string key)
    {
        foreach (var entry in source)
            if (entry != null && entry.key == key) return entry.go;
        return null;
    }
}
