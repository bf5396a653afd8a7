using System.Numerics;

namespace Zub.Game;

/// <summary>A self-moving prop as the editor sees it: its path markers and its waypoints.</summary>
public interface IPathOwner
{
    /// <summary>The waypoints, in path order.</summary>
    IReadOnlyList<(int Id, Vector3 pos)> Waypoints { get; }
    /// <summary>Folds the shown markers back into the path and removes them.</summary>
    void ClearNodePrefabs();
    void ShowAllNode();
    /// <summary>Appends a waypoint (on a copy made by the editor).</summary>
    void AddWaypoint(int id, Vector3 pos);
    /// <summary>Takes a waypoint out of the path and renumbers the later ones.</summary>
    void SubNode(int id, bool show);
}
