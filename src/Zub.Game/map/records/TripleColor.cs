/*
 * Groups sky, equator and ground colours as one value type, so reassigning a copy's field leaves
 * the source unchanged.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>A three-colour ambient gradient.</summary>
public struct TripleColor
{
    public Color sky;
    public Color equator;
    public Color ground;

    public TripleColor(Color sky, Color equator, Color ground)
    {
        this.sky = sky;
        this.equator = equator;
        this.ground = ground;
    }
}
