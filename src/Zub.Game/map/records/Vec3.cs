using System.Numerics;

namespace Zub.Game;

/// <summary>A serialisable vector; the avatar record keeps its adjustable offsets in it.</summary>
public sealed class Vec3
{
    public float x;
    public float y;
    public float z;

    public Vec3() { }

    public Vec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3 ToVector3() => new(x, y, z);

    public static Vec3 FromVector3(Vector3 v) => new(v.X, v.Y, v.Z);

    public static implicit operator Vector3(Vec3 v) => v.ToVector3();

    public static implicit operator Vec3(Vector3 v) => FromVector3(v);
}
