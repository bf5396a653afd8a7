namespace Zub.Game;

/// <summary>Payload of the 3D text attribute: the text as shown and its colour text.</summary>
public struct Text3D
{
    public string? tex;
    public string? textcol;
}
