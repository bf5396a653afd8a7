/*
 * Copies a vector's components into plain fields and back unchanged; the default value gives zero.
 */
using System.Numerics;

namespace Zub.Game;

public struct SeVector3
{
    public float x;
    public float y;
    public float z;

    public SeVector3(Vector3 v)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    public readonly Vector3 ToVec() => new(x, y, z);
}
