namespace Zub.Game;

/// <summary>The ready-made model table: model id → template name.</summary>
public sealed class SceneIdNameAsset
{
    public List<IdNameItem> idNameList = new();
    public int tempId;
    public int skId;

    /// <summary>The name of the first row with this id, or null.</summary>
    public string? NameOf(int id)
    {
        foreach (var item in idNameList)
            if (item != null && item.id == id) return item.name;
        return null;
    }
}
