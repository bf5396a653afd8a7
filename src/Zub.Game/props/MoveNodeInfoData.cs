using System.Numerics;

namespace Zub.Game;

/// <summary>A registered self-moving prop and its rest pose (local rotation and position).</summary>
public sealed class MoveNodeInfoData
{
    public MoveSelfBehavior m = null!;
    public Quaternion r;
    public Vector3 p;
    /// <summary>Its movement has been started and not stopped since.</summary>
    internal bool running;
}
