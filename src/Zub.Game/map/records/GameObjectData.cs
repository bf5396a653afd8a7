namespace Zub.Game;

/// <summary>A named object template of a <see cref="PanelLibrary"/>.</summary>
public sealed class GameObjectData
{
    public string key = "";
    public PrefabTemplate? go;

    public GameObjectData() { }
    public GameObjectData(string key, PrefabTemplate? go) { this.key = key; this.go = go; }
}
