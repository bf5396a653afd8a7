using Zub.Engine;

namespace Zub.Game;

/// <summary>Base of the local and the remote players: the parent the player started under, the room player id and the board hop.</summary>
public class CommonPlayerController : Component
{
    /// <summary>Seconds of each half of the board hop, and its height.</summary>
    public const float HopSeconds = 0.4f, HopHeight = 1f;
    public const string HopState = "jump 0";

    /// <summary>The object's parent when it started, or none; a board ride re-parents the player and returns it here.</summary>
    public Transform? originParent;
    /// <summary>The running board-hop tween, or none.</summary>
    public Tween? jumptween;
    /// <summary>The room player id (remote players).</summary>
    public string playerId = "";

    protected override void OnStart()
    {
        originParent = transform.parent;
        Logger.Log("CommonPlayerController Start");
    }

    public Transform? GetOriginParentTransform() => originParent;

    /// <summary>The avatar's animator.</summary>
    protected virtual Animator? HopAnimator => GetComponentInChildren<Animator>(true);

    /// <summary>What the hop lifts and the local height it rests at: the local player itself, standing its height above its board.</summary>
    protected virtual (Transform target, float rest) HopTarget =>
        (transform, GameUtils.IsMyPlayerNode(gameObject) ? GameConsts.MY_PLAYER_HIGH : 0f);

    public void SetIsGround()
    {
        var anim = HopAnimator;
        anim?.SetBool(AvatarClips.IsGround, true);
        anim?.SetBool(AvatarClips.IsFlying, false);
    }

    /// <summary>The hop onto the board: the jump plays and the avatar rises 1 above its rest in 0.4 s and comes back in 0.4 s.</summary>
    public void JumpOnBoard()
    {
        var (target, rest) = HopTarget;
        var anim = HopAnimator;
        anim?.Play(HopState, AvatarClips.BodyLayer);
        anim?.SetBool(AvatarClips.IsGround, false);
        jumptween?.Kill();
        jumptween = target.TweenLocalHeight(rest + HopHeight, HopSeconds).WithEase(Ease.OutSine).OnDone(() =>
        {
            if (IsDestroyed || target.gameObject.IsDestroyed) return;
            jumptween = target.TweenLocalHeight(rest, HopSeconds).WithEase(Ease.InSine).OnDone(() =>
            {
                jumptween = null;
                if (!IsDestroyed) HopAnimator?.SetBool(AvatarClips.IsGround, true);
            });
        });
    }
}
