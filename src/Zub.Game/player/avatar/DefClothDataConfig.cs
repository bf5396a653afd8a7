namespace Zub.Game;

/// <summary>The outfit-to-shoe table as stored.</summary>
public sealed class DefClothDataConfig
{
    public List<DefClothData> DefClothData = new();
}
