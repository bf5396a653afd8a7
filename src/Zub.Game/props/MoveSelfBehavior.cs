using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A prop's self-movement: a steady spin about one axis, an up-and-down bob and a trip back and forth
/// along a path of waypoints. Saved as one attribute; runs only in play, switched on and off by
/// <see cref="StageNodeManager"/>. Path travel and bobbing are chains of tweens, each started by the
/// last one's end, so only spinning does work every frame.
/// </summary>
public sealed class MoveSelfBehavior : PropDataBehavior, IAttribute, IPathOwner
{
    /// <summary>Spin speeds the editor offers, degrees a second.</summary>
    public const int RotStop = 0, RotSlow = 15, RotNormal = 30, RotFast = 45;
    /// <summary>Spin axes: Y 0, X 1, Z 2.</summary>
    public const int AxisY = 0, AxisX = 1, AxisZ = 2;
    /// <summary>Bob settings.</summary>
    public const int BobStop = 0, BobFast = 1, BobNormal = 2, BobSlow = 3;
    /// <summary>Path speeds, units a second.</summary>
    public const int MoveStop = 0, MoveSlow = 1, MoveNormal = 4, MoveFast = 8;

    public const string moveNodeName = "moveNode";
    /// <summary>Most waypoints a path holds.</summary>
    public const int MaxNodes = 99;

    /// <summary>Bob height (units) and time of one half-swing (seconds), by bob setting.</summary>
    public static readonly IReadOnlyDictionary<int, (float distance, float time)> upDownPairs = new Dictionary<int, (float, float)>
    {
        [BobStop] = (0f, 0f), [BobFast] = (0.3f, 0.1f), [BobNormal] = (0.3f, 0.2f), [BobSlow] = (0.3f, 1.2f),
    };

    /// <summary>Turn time towards the next waypoint (seconds), by path speed.</summary>
    public static readonly IReadOnlyDictionary<int, float> turnPairs = new Dictionary<int, float>
    {
        [MoveStop] = 0f, [MoveFast] = 0.4f, [MoveNormal] = 0.6f, [MoveSlow] = 1.2f,
    };

    /// <summary>Spin speed, degrees a second; 0 = no spin.</summary>
    public int curRotStatus;
    public int curRotAxis;
    public Vector3 rotAxis = Vector3.UnitY;
    public int curUpDownStatus;
    /// <summary>Path speed, units a second; 0 = no travel.</summary>
    public int curMoveStatus;
    public readonly List<NodeMoveData> MoveDataList = new();
    /// <summary>Turns to face the way it goes on the way back too; otherwise it travels back facing the way it came.</summary>
    public bool isTurn;
    /// <summary>World position where the current path travel started.</summary>
    public Vector3 startPos;
    /// <summary>The carrier of the current path travel.</summary>
    public Transform? moveNode;

    // Where the prop hung before it boarded the carrier (parent and place among its siblings), so that
    // stopping puts it back there.
    private Transform? homeParent;
    private int homeIndex;
    // The saved text could not be read: it is written back unchanged rather than lost.
    private bool unreadable;

    public int nodeCount => MoveDataList.Count;

    public IReadOnlyList<(int Id, Vector3 pos)> Waypoints => MoveDataList.Select(d => (d.Id, d.pos)).ToList();

    /// <summary>Appends a waypoint without a marker (a copy takes its source's path).</summary>
    public void AddWaypoint(int id, Vector3 pos) => MoveDataList.Add(new NodeMoveData { Id = id, pos = pos });

    // Movement runs only in play; the registry switches it on when play starts.
    protected override void OnCreate() => enabled = false;

    protected override void OnUpdate()
    {
        if (curRotStatus == 0) return;
        var turn = Quaternion.CreateFromAxisAngle(rotAxis, curRotStatus * GameTime.deltaTime * MathUtil.Deg2Rad);
        transform.localRotation = Quaternion.Normalize(transform.localRotation * turn);
    }

    public void SetRotateAxis(int axis)
    {
        curRotAxis = axis;
        switch (axis)
        {
            case AxisY: rotAxis = Vector3.UnitY; break;
            case AxisX: rotAxis = -Vector3.UnitX; break;
            case AxisZ: rotAxis = Vector3.UnitZ; break;
        }
    }

    public void SetRotateSpeed(int speed) => curRotStatus = speed;
    public void SetUpDown(int state) => curUpDownStatus = state;
    public void SetMoveSpeed(int speed) => curMoveStatus = speed;
    public void SetMoveTurn(bool turn) => isTurn = turn;

    // ---- waypoints (editor) ----

    /// <summary>A new last waypoint where the last one is, or for the first one at the prop; nothing past <see cref="MaxNodes"/>.</summary>
    public void AddNode() => AddNode(transform.position);

    /// <summary>As <see cref="AddNode()"/>, the first waypoint at the editor's creation point at the prop's height.</summary>
    public void AddNode(Vector3 creationPoint)
    {
        if (MoveDataList.Count >= MaxNodes) return;
        var pos = MoveDataList.Count > 0
            ? MoveDataList[^1].pos
            : new Vector3(creationPoint.X, transform.position.Y, creationPoint.Z);
        var data = new NodeMoveData { Id = MoveDataList.Count, pos = pos };
        MoveDataList.Add(data);
        ShowNodePrefabs(data);
    }

    /// <summary>Removes waypoint <paramref name="id"/>; the later ones move up one number.</summary>
    public void SubNode(int id, bool needToDestroy)
    {
        if (MoveDataList.Count == 0 || id < 0 || id >= MoveDataList.Count) return;
        for (int i = id; i < MoveDataList.Count; i++)
        {
            var d = MoveDataList[i];
            d.Id -= 1;
            if (d.bev != null && !d.bev.IsDestroyed) d.bev.SetText(d.bev.id - 1);
        }
        var gone = MoveDataList[id];
        if (needToDestroy && gone.bev != null) EngineObject.Destroy(gone.bev.gameObject);
        MoveDataList.RemoveAt(id);
    }

    /// <summary>Shows a waypoint's numbered marker under the prop root.</summary>
    public void ShowNodePrefabs(NodeMoveData data)
    {
        var root = GameUtils.GetStage()?.GetPrefabNode();
        var marker = new GameObject("ray", root);
        marker.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        marker.AddComponent<MeshRenderer>().sharedMaterial = ItemTemplates.Tint(new Color(1f, 0.6f, 0.1f));
        marker.transform.localScale = new Vector3(0.3f);
        marker.transform.localPosition = data.pos;
        marker.transform.localRotation = Quaternion.Identity;
        // A node of its own, so the editor picks and drags it like a prop; top-level markers are never saved.
        marker.AddComponent<PropNode>().mod = (int)GameItemType.MoveNode;
        PropColliders.AddTo(marker);
        var bev = marker.AddComponent<MoveNodeBehavior>();
        bev.SetText(data.Id);
        bev.SelfBehavior = this;
        NumberLabel.Attach(bev, () => bev.idText, () => true, 0.4f);
        data.bev = bev;
    }

    public void ShowAllNode()
    {
        foreach (var d in MoveDataList) ShowNodePrefabs(d);
    }

    /// <summary>Takes each marker's position back into its waypoint and removes the markers.</summary>
    public void ClearNodePrefabs()
    {
        foreach (var d in MoveDataList)
        {
            if (d.bev == null || d.bev.IsDestroyed) continue;
            d.pos = d.bev.transform.position;
            EngineObject.Destroy(d.bev.gameObject);
            d.bev = null;
        }
    }

    /// <summary>No spin, bob or travel and no waypoints (the prop was packed into a group).</summary>
    public void ReSetAllMoveInfo()
    {
        curRotStatus = 0;
        curUpDownStatus = 0;
        curMoveStatus = 0;
        MoveDataList.Clear();
    }

    // ---- play ----

    /// <summary>Starts path travel (when there is a path and a speed) and the bob.</summary>
    public void StartMove()
    {
        if (IsDestroyed) return;
        if (MoveDataList.Count > 0 && curMoveStatus != 0)
        {
            var root = GameUtils.GetStage()?.GetPrefabNode() ?? transform.parent;
            var carrier = new GameObject(moveNodeName, root);
            carrier.transform.position = transform.position;
            carrier.AddComponent<MoveParentBehaviour>();
            moveNode = carrier.transform;
            homeParent = transform.parent;
            homeIndex = transform.GetSiblingIndex();
            startPos = transform.position;
            NodeMove(0, false, startPos);
        }
        StartUpDown(1);
    }

    /// <summary>
    /// One segment of the path: start, waypoint 1, … the last, back down to waypoint 1, the start, and
    /// so on; <paramref name="oldVec"/> is where the carrier stands now.
    /// </summary>
    public void NodeMove(int i, bool isBack, Vector3 oldVec)
    {
        int n = MoveDataList.Count;
        if (IsDestroyed || n == 0 || !enabled || moveNode == null || moveNode.gameObject.IsDestroyed) return;
        Vector3 target;
        int next;
        bool nextBack;
        if (i == n - 1)
        {
            target = MoveDataList[i].pos;
            next = i - 1;
            nextBack = true;
        }
        else if (i < 0)
        {
            target = startPos;
            next = i + 1;
            nextBack = false;
        }
        else
        {
            target = MoveDataList[i].pos;
            next = isBack ? i - 1 : i + 1;
            nextBack = isBack;
        }

        bool riding = transform.parent == moveNode;
        if (curRotStatus == 0 && riding)
        {
            float turn = turnPairs.TryGetValue(curMoveStatus, out var t) ? t : 0f;
            if (isTurn || !isBack) moveNode.TweenLookAt(target, turn);
            else if ((oldVec - target).LengthSquared() > 1e-12f)
                moveNode.TweenRotation(Transform.LookRotation(oldVec - target, Vector3.UnitY), turn);
        }
        if (!riding)
        {
            if ((target - oldVec).LengthSquared() > 1e-12f) moveNode.rotation = Transform.LookRotation(target - oldVec, Vector3.UnitY);
            transform.SetParent(moveNode, true);
        }
        var carrier = moveNode;
        carrier.MoveAtSpeed(target, curMoveStatus).OnDone(() => NodeMove(next, nextBack, carrier.position));
    }

    /// <summary>One half-swing of the bob (1 up, -1 down); the next follows when it ends.</summary>
    public void StartUpDown(int i)
    {
        if (IsDestroyed || curUpDownStatus == 0) return;
        if (!upDownPairs.TryGetValue(curUpDownStatus, out var swing)) return;
        var ease = curUpDownStatus == BobSlow ? Ease.InOutCubic : i == 1 ? Ease.OutCubic : Ease.InCubic;
        Tween tween;
        if (transform.parent?.name == moveNodeName)
            tween = transform.TweenLocalHeight(i == 1 ? swing.distance : 0f, swing.time);
        else
        {
            float y = transform.position.Y;
            tween = transform.TweenHeight(i == 1 ? y + swing.distance : y - swing.distance, swing.time);
        }
        tween.WithEase(ease).OnDone(() => StartUpDown(-i));
    }

    /// <summary>Off the carrier, at the carrier's position (a bob offset dropped), back where it hung before.</summary>
    public void StopMove()
    {
        var parent = transform.parent;
        if (parent == null || parent.name != moveNodeName) return;
        parent.KillTweens();
        transform.position = parent.position;
        // The prop goes back under the parent it had when travel began (a group it belongs to), so that
        // its rest pose, kept in that parent's space, still means the same place.
        var home = Home ?? parent.parent;
        transform.SetParent(home, true);
        if (home == homeParent) transform.SetSiblingIndex(homeIndex);
        if (parent == moveNode) moveNode = null;
        homeParent = null;
        EngineObject.Destroy(parent.gameObject);
    }

    private Transform? Home => homeParent != null && !homeParent.gameObject.IsDestroyed ? homeParent : null;

    /// <summary>
    /// Runs <paramref name="look"/> with the prop back in its place at a rest pose and then puts it back
    /// on its way: what reads the stage meanwhile (the map writer) sees the map as it was made.
    /// </summary>
    internal T AtRest<T>(Vector3 localPosition, Quaternion localRotation, Func<T> look)
    {
        var parent = transform.parent;
        var position = transform.localPosition;
        var rotation = transform.localRotation;
        bool riding = parent != null && parent == moveNode && Home != null;
        if (riding)
        {
            transform.SetParent(Home, false);
            transform.SetSiblingIndex(homeIndex);
        }
        transform.localPosition = localPosition;
        transform.localRotation = localRotation;
        try { return look(); }
        finally
        {
            if (riding) transform.SetParent(parent, false);
            transform.localPosition = position;
            transform.localRotation = rotation;
        }
    }

    protected override void OnDestroy()
    {
        transform.KillTweens();
        if (moveNode != null && !moveNode.gameObject.IsDestroyed) EngineObject.Destroy(moveNode.gameObject);
    }

    // ---- attribute ----

    public BehaviorKV? ToAttr()
    {
        if (unreadable) return new BehaviorKV(BehaviorKey.Move, attr);
        var list = new List<SetMoveData>();
        if (curRotStatus != 0)
            list.Add(new SetMoveData { moveKey = SetMoveData.ROTATE, dataJson = MapJson.Serialize(new RotateJsonData { speed = curRotStatus, axis = curRotAxis }) });
        if (curUpDownStatus != 0)
            list.Add(new SetMoveData { moveKey = SetMoveData.UPDOWN, dataJson = MapJson.Serialize(curUpDownStatus) });
        if (MoveDataList.Count > 0)
        {
            var path = new MoveJsonData { isTurn = isTurn ? 0 : 1, speed = curMoveStatus };
            foreach (var d in MoveDataList)
                path.nodes.Add(new NodeMoveJsonData { Id = d.Id, x = Round4(d.pos.X), y = Round4(d.pos.Y), z = Round4(d.pos.Z) });
            list.Add(new SetMoveData { moveKey = SetMoveData.MOVE, dataJson = MapJson.Serialize(path) });
        }
        attr = MapJson.Serialize(list);
        return list.Count == 0 ? null : new BehaviorKV(BehaviorKey.Move, attr);
    }

    private static float Round4(float v) => float.Parse(v.ToString("F4", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the saved list; older maps saved a bare number (the spin speed) for the whole attribute or
    /// for the spin entry. A text that cannot be read is logged and kept to be written back as it came.
    /// </summary>
    public void ParseAttr(string text)
    {
        attr = text;
        unreadable = false;
        try
        {
            var token = JToken.Parse(text);
            if (token.Type == JTokenType.Integer)
            {
                curRotStatus = token.Value<int>();
                return;
            }
            var list = token.ToObject<List<SetMoveData?>>(MapJson.Serializer) ?? new List<SetMoveData?>();
            foreach (var entry in list)
            {
                if (entry == null) continue;
                switch (entry.moveKey)
                {
                    case SetMoveData.MOVE:
                        var path = MapJson.Deserialize<MoveJsonData>(entry.dataJson);
                        if (path == null) break;
                        curMoveStatus = path.speed;
                        isTurn = path.isTurn == 0;
                        foreach (var node in path.nodes ?? new List<NodeMoveJsonData>())
                            if (node != null) MoveDataList.Add(new NodeMoveData { Id = node.Id, pos = new Vector3(node.x, node.y, node.z) });
                        break;
                    case SetMoveData.UPDOWN:
                        curUpDownStatus = MapJson.Deserialize<int>(entry.dataJson);
                        break;
                    case SetMoveData.ROTATE:
                        var rot = JToken.Parse(entry.dataJson);
                        if (rot.Type == JTokenType.Integer) curRotStatus = rot.Value<int>();
                        else if (rot.ToObject<RotateJsonData>(MapJson.Serializer) is { } r)
                        {
                            curRotStatus = r.speed;
                            SetRotateAxis(r.axis);
                        }
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            EngineLog.Error("MoveSelfBehavior ParseAttr: unreadable self-movement '" + text + "': " + e.Message);
            ReSetAllMoveInfo();
            unreadable = true;
        }
    }
}
