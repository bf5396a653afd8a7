namespace Zub.Game;

/// <summary>An outfit and the sprite name of its default shoe.</summary>
public sealed class DefClothData
{
    public int id;
    public string defShoeName = "";
}
