namespace Zub.Game;

/// <summary>A world pose: position as vector text, rotation as Euler text.</summary>
public sealed class SpawnData
{
    public string? p;
    public string? r;

    public SpawnData() { }

    public SpawnData(string? p, string? r)
    {
        this.p = p;
        this.r = r;
    }
}
