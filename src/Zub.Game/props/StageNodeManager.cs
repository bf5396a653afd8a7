using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The stage's self-moving props with their rest poses: all of them start when play starts and stop
/// in the editor, and leaving play for the editor puts each back exactly where play found it.
/// Entries hold their behaviour by reference; each behaviour is listed once.
/// </summary>
public sealed class StageNodeManager : CInstance<StageNodeManager>, IMovingProps
{
    public readonly List<MoveNodeInfoData> moveSelfList = new();

    public StageNodeManager()
    {
        WorldSlot<StageNodeManager, StageNodeManager>.Current.Value = this;
        Seams.Register<IMovingProps>(this);
    }

    /// <summary>The current world's registry, made on first use.</summary>
    public static StageNodeManager inst => Instance;

    /// <summary>The registry when one exists; writing a map must not make one.</summary>
    public static StageNodeManager? Existing => WorldSlot<StageNodeManager, StageNodeManager>.Current.Value;

    /// <summary>
    /// Runs <paramref name="look"/> with every moving prop at its rest pose in its own place, then lets
    /// them all go on: a map written during play holds its props where the map puts them.
    /// </summary>
    public T AtRest<T>(Func<T> look)
    {
        var running = moveSelfList.Where(e => e.running && e.m != null && !e.m.IsDestroyed).ToList();
        Func<T> step = look;
        foreach (var entry in running)
        {
            var inner = step;
            step = () => entry.m.AtRest(entry.p, entry.r, inner);
        }
        return step();
    }

    /// <summary>Registers a moving prop with its current local pose; a prop already listed stays listed once.</summary>
    public void AddNode(MoveSelfBehavior? behavior)
    {
        if (behavior == null || behavior.IsDestroyed) return;
        if (moveSelfList.Exists(e => ReferenceEquals(e.m, behavior))) return;
        moveSelfList.Add(new MoveNodeInfoData { m = behavior, r = behavior.transform.localRotation, p = behavior.transform.localPosition });
    }

    public void AddChildNode(GameObject? obj)
    {
        if (obj == null) return;
        foreach (var m in obj.GetComponentsInChildren<MoveSelfBehavior>(true)) AddNode(m);
    }

    public void RemoveChildNode(GameObject? obj)
    {
        if (obj == null) return;
        foreach (var m in obj.GetComponentsInChildren<MoveSelfBehavior>(true)) RemoveNode(m);
    }

    public void RemoveNode(MoveSelfBehavior? move)
    {
        if (move == null) return;
        int i = moveSelfList.FindIndex(e => ReferenceEquals(e.m, move));
        if (i >= 0) moveSelfList.RemoveAt(i);
    }

    /// <summary>Empties the registry (before a map is built).</summary>
    public void ClearAllNode() => moveSelfList.Clear();

    /// <summary>
    /// On: each prop's current local pose becomes its rest pose and its movement starts. Off: movement
    /// stops, and with <paramref name="isOverrideRot"/> each prop goes back to its rest pose. Props
    /// destroyed since they were listed are dropped.
    /// </summary>
    public void SetMoveSelfBehavior(bool isOn, bool isOverrideRot)
    {
        moveSelfList.RemoveAll(e => e.m == null || e.m.IsDestroyed);
        if (isOn) SetPlayerRider();
        foreach (var entry in moveSelfList.ToArray())
        {
            var m = entry.m;
            var t = m.transform;
            if (isOn)
            {
                // Started again without a stop between (one play mode straight into another): the
                // pose play began with stays the rest pose, and the movement starts over from it.
                if (entry.running) Stop(entry, restore: true);
                entry.r = t.localRotation;
                entry.p = t.localPosition;
                m.enabled = true;
                m.StartMove();
                entry.running = true;
            }
            else Stop(entry, isOverrideRot);
        }
    }

    private static void Stop(MoveNodeInfoData entry, bool restore)
    {
        var m = entry.m;
        var t = m.transform;
        t.KillTweens();
        m.StopMove();
        m.enabled = false;
        entry.running = false;
        if (!restore) return;
        t.localRotation = entry.r;
        t.localPosition = entry.p;
    }

    // The local player rides whatever moving prop it stands on.
    private static void SetPlayerRider()
    {
        if (GameController.inst?.PlayMode?.player is not Component player || player.IsDestroyed) return;
        if (player.GetComponent<MovingGroundRider>() == null) player.gameObject.AddComponent<MovingGroundRider>();
    }

    public override void Release()
    {
        base.Release();
        moveSelfList.Clear();
        Seams.Unregister<IMovingProps>(this);
        var slot = WorldSlot<StageNodeManager, StageNodeManager>.Current;
        if (ReferenceEquals(slot.Value, this)) slot.Value = null;
    }

    /// <summary>Empties the registry and lets it go (the map scene ends).</summary>
    public void Rlease() => Release();
}
