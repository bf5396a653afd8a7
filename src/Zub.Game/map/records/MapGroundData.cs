namespace Zub.Game;

/// <summary>The ground's look: material id and colour text.</summary>
public sealed class MapGroundData
{
    public int mat;
    public string? cols;
}
