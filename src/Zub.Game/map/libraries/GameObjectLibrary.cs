namespace Zub.Game;

/// <summary>Object templates by index.</summary>
public sealed class GameObjectLibrary : Library<PrefabTemplate?>
{
}
