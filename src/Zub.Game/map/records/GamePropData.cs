namespace Zub.Game;

/// <summary>A row of the item table "Config/PrimitiveBase".</summary>
public sealed class GamePropData
{
    /// <summary>Item id.</summary>
    public int id;
    /// <summary>Name of the item's icon in the picker's sprite atlas.</summary>
    public string iconName = "";
    /// <summary>Name of the item's template under "Prefabs/3DModel/".</summary>
    public string prefabName = "";
}
