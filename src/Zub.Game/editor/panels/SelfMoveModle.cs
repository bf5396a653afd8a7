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

    /// <summary>Binds the four speed buttons to <see cref="SetSpeed"/> with their values (stop is 0).</summary>
    protected void BindSpeeds(Button? stop, Button? fast, Button? normal, Button? slow, int fastValue, int normalValue, int slowValue)
    {
        stop?.onClick.AddListener(() => SetSpeed(0));
        fast?.onClick.AddListener(() => SetSpeed(fastValue));
        normal?.onClick.AddListener(() => SetSpeed(normalValue));
        slow?.onClick.AddListener(() => SetSpeed(slowValue));
    }

    public abstract void SetSpeed(int speed);

    /// <summary>The image of a speed among stop, fast, normal, slow; -1 for a value that is none of them.</summary>
    protected static int SpeedImage(int speed, int fastValue, int normalValue, int slowValue) =>
        speed == 0 ? 0 : speed == fastValue ? 1 : speed == normalValue ? 2 : speed == slowValue ? 3 : -1;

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
