/*
 * Copies a quaternion into plain fields and back without normalising; w is declared first but
 * passed last.
 */
using System.Numerics;

namespace Zub.Game;

public struct SeQuaternion
{
    public float w;
    public float x;
    public float y;
    public float z;

    public SeQuaternion(Quaternion q)
    {
        w = q.W;
        x = q.X;
        y = q.Y;
        z = q.Z;
    }

    public readonly Quaternion ToQuat() => new(x, y, z, w);
}
