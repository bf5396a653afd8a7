namespace Zub.Game;

/// <summary>A light's settings: the directional light of the root record and the payload of point and spot lights.</summary>
public sealed class LightPropData
{
    /// <summary>0 spot, 1 directional, 2 point.</summary>
    public int litype;
    public string? pos;
    public string? rot;
    public float Int;
    public int anx;
    public int any;
    public float rng;
    public int spoa;
    public string? lico;
}
