using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The tabs that write the prop's self-movement (spin, bob, path). A value goes into the behaviour
/// the tab holds; without one, a value that means movement gives the prop a new one, switched off
/// (it runs only in play) and listed with the stage's moving props.
/// </summary>
public abstract class SelfMoveModle : BaseModle
{
    public GameObject? curTarget;
    public MoveSelfBehavior? curBehavir;

    public override void ShowModle(GameObject? target)
    {
        base.ShowModle(target);
        curTarget = target;
        curBehavir = target?.GetComponent<MoveSelfBehavior>();
    }

    /// <summary>Applies a value; <paramref name="creates"/> says whether it is worth a new behaviour.</summary>
    protected MoveSelfBehavior? Write(Action<MoveSelfBehavior> apply, bool creates)
    {
        if (curBehavir is { IsDestroyed: false } held)
        {
            apply(held);
            return held;
        }
        if (!creates || curTarget == null || curTarget.IsDestroyed) return null;
        var made = curTarget.AddComponent<MoveSelfBehavior>();
        apply(made);
        made.enabled = false;
        StageNodeManager.inst.AddNode(made);
        curBehavir = made;
        return made;
    }
}
