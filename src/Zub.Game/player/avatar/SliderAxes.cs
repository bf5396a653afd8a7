namespace Zub.Game;

/// <summary>The components of a placement vector that one slider moves.</summary>
[Flags]
public enum SliderAxes
{
    X = 1,
    Y = 2,
    Z = 4,
    XY = X | Y,
    YZ = Y | Z,
    All = X | Y | Z,
}
