using System.Numerics;

namespace Zub.Game;

/// <summary>One waypoint of a prop's path.</summary>
public sealed class NodeMoveData
{
    /// <summary>Position in the path, from 0.</summary>
    public int Id;
    /// <summary>World position.</summary>
    public Vector3 pos;
    /// <summary>The waypoint's marker while the editor shows it.</summary>
    public MoveNodeBehavior? bev;
}
