namespace Zub.Game;

/// <summary>The editor's step sizes: the plain one while a channel's step toggle is off, the checked one while it is on.</summary>
[Serializable]
public record struct SetTransformParams(float stepAngle, float checkedAngle, float stepMove, float checkedMove, float stepScale, float checkedScale)
{
    /// <summary>The steps the map scene starts with: degrees, units and scale units.</summary>
    public static readonly SetTransformParams Default = new(15f, 45f, 0.1f, 1f, 0.1f, 1f);
}
