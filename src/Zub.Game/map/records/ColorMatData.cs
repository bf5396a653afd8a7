namespace Zub.Game;

/// <summary>Payload of the colour-and-material attribute: colour text, material id and tiling as vector text.</summary>
public sealed class ColorMatData
{
    public string? cols;
    public int mat;
    public string? tile;
}
