/*
 * Tapping the prop sends a vote for a guest, and for anyone else just marks the map's like props
 * as liked, through InavBtnManager.
 */
namespace Zub.Game;

/// <summary>The like prop: a visitor likes the map; in the owner's test play the like is only simulated.</summary>
public sealed class LikeBehaviour : SocialPropBehaviour
{
    public const string SuccessToast = "点赞成功";
    public const string FailToast = "点赞失败";
    public const string SimulatedToast = "模拟点赞成功";

    protected override BehaviorKey Kind => BehaviorKey.Like;
    protected override ButtonType Button => ButtonType.Like;
    protected override int DefaultState() => InavBtnManager.GetInst().GetDefaultLikeMode();

    public override void OnInteractive()
    {
        hlBehaviour?.ResetHighlight();
        var gc = GameController.inst;
        // With no game controller the tap also takes the simulated branch, which sends no request.
        if (gc is { isGuest: true }) requestLike(gc);
        else
        {
            Toaster.Toast(SimulatedToast);
            InavBtnManager.GetInst().UpdateLikeState(1);
        }
    }

    /// <summary>
    /// State and success toast sit in the callback given to Relay, so issuing the request alone
    /// does not mark the props.
    /// </summary>
    public void requestLike(GameController gc) =>
        Relay(SocialRequests.VotePath, 1, SocialRequests.Vote(gc), () =>
        {
            InavBtnManager.GetInst().UpdateLikeState(1);
            Toaster.Toast(SuccessToast);
        }, FailToast);
}
