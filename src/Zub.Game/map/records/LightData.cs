namespace Zub.Game;

/// <summary>One element of the "lights" array of the older layout.</summary>
public struct LightData
{
    public int litype;
    public string? pos;
    public string? rot;
    public float Int;
    public int anx;
    public int any;
    public float rng;
    public float spoa;
    public string? lico;
}
