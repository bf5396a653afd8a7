namespace Zub.Game;

/// <summary>One entry of the saved self-movement list: which movement, and its settings as JSON text.</summary>
public sealed class SetMoveData
{
    public const int ROTATE = 0;
    public const int UPDOWN = 2;
    public const int MOVE = 3;

    public int moveKey;
    public string dataJson = "";
}

/// <summary>The saved spin: degrees a second and the axis code.</summary>
public sealed class RotateJsonData
{
    public int speed;
    public int axis;
}

/// <summary>The saved path: 1 when the prop does not turn on the way back, its speed and its waypoints.</summary>
public sealed class MoveJsonData
{
    public int isTurn;
    public int speed;
    public List<NodeMoveJsonData> nodes = new();
}

public sealed class NodeMoveJsonData
{
    public int Id;
    public float x;
    public float y;
    public float z;
}
