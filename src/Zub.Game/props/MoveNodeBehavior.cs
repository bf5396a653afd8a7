namespace Zub.Game;

/// <summary>The numbered marker of a waypoint in the editor; players drag it to move the waypoint.</summary>
public sealed class MoveNodeBehavior : PropDataBehavior, IPathMarker
{
    public MoveSelfBehavior? SelfBehavior;
    public int id;
    /// <summary>What the marker's label shows: waypoints count from 1 on screen.</summary>
    public string idText = "";

    public IPathOwner? Owner => SelfBehavior is { IsDestroyed: false } s ? s : null;
    public int Id => id;

    public void SetText(int i)
    {
        id = i;
        idText = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
