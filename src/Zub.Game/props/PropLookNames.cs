/*
 * Gives the code that writes a property block and the code that reads it back the same key.
 */
namespace Zub.Game;

/// <summary>The shader value names the look components write.</summary>
public static class PropLookNames
{
    public const string Color = "_Color";
    public const string MainTex = "_MainTex";
    /// <summary>
    /// Holds x and y tiling, then x and y offset: tiling (2, 3, 0) is written as (2, 3, 0, 0).
    /// </summary>
    public const string MainTexSt = "_MainTex_ST";
    public const string Glossiness = "_Glossiness";
    public const string Metallic = "_Metallic";
    public const string BumpMap = "_BumpMap";
    public const string Index = "_Index";
    public const string EmissionColor = "_EmissionColor";
    public const string SmoothnessTextureChannel = "_SmoothnessTextureChannel";
}
