namespace Zub.Game;

/// <summary>The sky's look: skybox id, how it is coloured and the three gradient colours.</summary>
public sealed class SkyData
{
    public int skid;
    public int colorType;
    public string? skycol;
    public string? equatorcol;
    public string? groundcol;
}
