namespace Zub.Game;

/// <summary>Declared shape of a primitive of the older layout.</summary>
public sealed class MapPrimsData
{
    public int mod;
    public string? pos;
    public string? rot;
    public string? sca;
    public int mat;
    public string? cols;
}
