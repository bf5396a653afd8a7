/*
 * Handles a visitor's press on the follow prop. A guest who is not the author sends a follow
 * request through the inherited Relay, an author gets only a toast, and outside guest play the
 * success is simulated without a request.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>The follow prop: a visitor follows the map's author (never themselves); simulated in test play.</summary>
public sealed class AttentionBehaviour : SocialPropBehaviour
{
    public const string SuccessToast = "关注成功";
    public const string FailToast = "关注失败";
    public const string SimulatedToast = "模拟关注成功";
    public const string SelfToast = "不可以关注自己哦";

    public AttentionBehaviour() => selectColor = new Color(0.7f, 0.7f, 0.7f, 1f);

    protected override BehaviorKey Kind => BehaviorKey.Attention;
    protected override ButtonType Button => ButtonType.Attention;
    protected override int DefaultState() => InavBtnManager.GetInst().GetDefaultAttentionMode();

    public override void OnInteractive()
    {
        var gc = GameController.inst;
        if (gc is { isGuest: true })
        {
            // In portal mode the author comes from the map's own data; if that is missing, the
            // player does not count as the author and the request goes ahead.
            bool self = gc.gameMode == GameController.GameMode.Portal
                ? gc.ugcMapInfoData != null && gc.gameInfo.myUid == gc.ugcMapInfoData.uid
                : gc.gameInfo.myUid == gc.gameInfo.ownerUid;
            if (self)
            {
                Toaster.Toast(SelfToast);
                return;
            }
            hlBehaviour?.ResetHighlight();
            requestAttention(gc);
        }
        else
        {
            // Also reached when there is no game controller, since the pattern above fails on
            // null.
            hlBehaviour?.ResetHighlight();
            Toaster.Toast(SimulatedToast);
            InavBtnManager.GetInst().UpdateAttentionState(1);
        }
    }

    public void requestAttention(GameController gc) =>
        Relay(SocialRequests.FollowPath, 0, SocialRequests.Follow(gc), () =>
        {
            // The button state changes inside the callback, not when the request is sent.
            InavBtnManager.GetInst().UpdateAttentionState(1);
            Toaster.Toast(SuccessToast);
        }, FailToast);
}
