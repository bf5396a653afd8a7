using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Another player of the room, shown as a puppet that eases toward the pose of that player's latest frame:
/// 15 % of the remaining way per physics step. Frames arrive on the network thread; the target is handed
/// over whole under the puppet's own lock, so a step never sees half of a pose.
/// </summary>
public sealed class OtherPlayerCtr : CommonPlayerController, IRemoteRiderFrames
{
    public const float Ease = 0.15f;

    private readonly object targetLock = new();
    private Vector3 m_PlayerPos;
    private Quaternion m_PlayerRot;
    private bool m_IsMoving, m_IsGround, m_IsFlying;
    private bool hasTarget;
    private bool snapped;

    /// <summary>While set, frames are kept but not applied (a board carries the puppet).</summary>
    public bool isAvoidFrame;
    /// <summary>Physics steps that jump straight to the target instead of easing.</summary>
    public int avoidLerpCount;

    /// <summary>Its own object and the avatar's animator, filled before the first frame.</summary>
    public GameObject? m_Obj;
    public Animator? m_PlayerAnim;

    /// <summary>The flags of the target applied last (the animator's "IsMoving", "IsGround", "IsFlying").</summary>
    public bool IsMoving { get; private set; }
    public bool IsGround { get; private set; }
    public bool IsFlying { get; private set; }

    /// <summary>Called for every received target (network thread); the benchmark stamps its arrival here.</summary>
    public Action<OtherPlayerCtr>? TargetStored;

    /// <summary>Stores the new target (network thread); touches no scene object.</summary>
    public void OnFrame(UgcFrameData data)
    {
        var rot = data.playerRot;
        rot = rot.LengthSquared() > 1e-12f ? Quaternion.Normalize(rot) : Quaternion.Identity;
        lock (targetLock)
        {
            m_PlayerPos = data.playerPos;
            m_PlayerRot = rot;
            m_IsMoving = data.IsMoving;
            m_IsGround = data.IsGround;
            m_IsFlying = data.IsFlying;
            hasTarget = true;
        }
        TargetStored?.Invoke(this);
    }

    /// <summary>The current target, copied under the lock; false before the first frame.</summary>
    public bool TryGetTarget(out Vector3 pos, out Quaternion rot)
    {
        lock (targetLock)
        {
            pos = m_PlayerPos;
            rot = m_PlayerRot;
            return hasTarget;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        Logger.Log("OtherPlayerCtr Start:" + (isAvoidFrame ? "True" : "False"));
        m_Obj = gameObject;
        m_PlayerAnim = gameObject.GetComponentInChildren<Animator>(true);
    }

    protected override void OnPhysicsStep()
    {
        if (isAvoidFrame) return;
        Vector3 pos;
        Quaternion rot;
        bool moving, ground, flying;
        lock (targetLock)
        {
            if (!hasTarget) return;
            pos = m_PlayerPos;
            rot = m_PlayerRot;
            moving = m_IsMoving;
            ground = m_IsGround;
            flying = m_IsFlying;
        }
        // A new puppet starts where its player is, instead of easing in from wherever it was made.
        if (!snapped || avoidLerpCount > 0)
        {
            transform.position = pos;
            transform.rotation = rot;
            if (snapped) avoidLerpCount--;
            snapped = true;
        }
        else
        {
            var cur = transform.position;
            var curRot = transform.rotation;
            transform.position = cur + (pos - cur) * Ease;
            transform.rotation = Quaternion.Normalize(Quaternion.Lerp(curRot, rot, Ease));
        }
        IsMoving = moving;
        IsGround = ground;
        IsFlying = flying;
        // A hop in progress owns the grounded flag until it lands.
        if (m_PlayerAnim is not { } anim) return;
        anim.SetBool(AvatarClips.IsMoving, moving);
        if (jumptween == null) anim.SetBool(AvatarClips.IsGround, ground);
        anim.SetBool(AvatarClips.IsFlying, flying);
    }

    /// <summary>A board carries the puppet while it rides, and the first frame after the ride is taken at once.</summary>
    public void SetAvoidFrame(bool avoid)
    {
        isAvoidFrame = avoid;
        avoidLerpCount = 1;
    }

    private float hopRest;

    // The puppet's frames own its position, so the hop lifts its figure from where the figure rests.
    protected override (Transform target, float rest) HopTarget
    {
        get
        {
            var figure = transform.Find("Player");
            if (figure == null) return base.HopTarget;
            if (jumptween == null) hopRest = figure.localPosition.Y;
            return (figure, hopRest);
        }
    }

    protected override void OnDestroy()
    {
        Logger.Log("OtherPlayerCtr OnDestroy:" + playerId);
        MessageHelper.Broadcast(MessageName.PlayerDestroy, playerId);
    }
}
