using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Static colliders of one shape at one world pose on one layer: the first holds the shapes in the
/// tree, the others are found through them. When the holder leaves, the last sharer makes its own.
/// </summary>
internal sealed class ShapeShare
{
    /// <summary>Shape, world matrix (scale included), layer and trigger flag: what must match for shapes to stand for each other.</summary>
    internal readonly record struct Key(object shape, Matrix4x4 world, int layer, bool trigger);

    public readonly Key key;
    public Collider holder;
    public readonly List<Collider> sharers = new();

    public ShapeShare(Key key, Collider holder)
    {
        this.key = key;
        this.holder = holder;
    }
}
