namespace Zub.Game;

/// <summary>A named object of a <see cref="NewGameObjectLibrary"/>.</summary>
public sealed class GameStruct
{
    public string key = "";
    public PrefabTemplate? go;
}
