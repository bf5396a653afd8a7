namespace Zub.Game;

/// <summary>Object templates by name (the special items and the ready-made models); dialogs have their own registry.</summary>
public sealed class PanelLibrary : Library<GameObjectData>
{
    /// <summary>The template of the first entry whose key equals the name exactly, or null.</summary>
    public PrefabTemplate? GetValueByName(string name)
    {
        foreach (var entry in source)
            if (entry != null && entry.key == name) return entry.go;
        return null;
    }

    public void AddItem(string name, PrefabTemplate? go)
    {
        source ??= new List<GameObjectData>();
        source.Add(new GameObjectData(name, go));
    }
}
