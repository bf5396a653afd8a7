namespace Zub.Game;

/// <summary>Where an emote's effect object sits on a hand: 1 the right, 2 the left; rotation in Euler degrees.</summary>
public sealed class BandBody
{
    public int id;
    public int bandNode;
    public Vec3 r = new();
    public Vec3 s = new(1, 1, 1);
    public Vec3 p = new();
}
