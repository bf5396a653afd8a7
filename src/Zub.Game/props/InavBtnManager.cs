using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Whether a like or follow state changed during this visit (the host is told on quit) and the fan-out
/// of state and mode changes to every like and follow prop of the map.
/// </summary>
public sealed class InavBtnManager : ISocialStateSeam
{
    /// <summary>1 once a like or follow state was updated during this visit.</summary>
    public int freshState;
    public int freshLike;
    public int freshAttention;

    /// <summary>The run's manager, made on first use with all flags 0.</summary>
    public static InavBtnManager GetInst() => World.Current.Services.Get<InavBtnManager>();

    /// <summary>Portal mode: 1 when the portal map was liked; otherwise the game record's like mode.</summary>
    public int GetDefaultLikeMode()
    {
        var gc = GameController.inst;
        if (gc == null) return 0;
        if (SocialRequests.InPortal(gc)) return gc.ugcMapInfoData!.userFeedBack == 1 ? 1 : 0;
        return gc.gameInfo.likeMode;
    }

    /// <summary>Portal mode: 1 when the portal map's author is followed; otherwise the game record's friend mode.</summary>
    public int GetDefaultAttentionMode()
    {
        var gc = GameController.inst;
        if (gc == null) return 0;
        if (SocialRequests.InPortal(gc)) return gc.ugcMapInfoData!.isFollow is 1 or 3 ? 1 : 0;
        return gc.gameInfo.friendMode;
    }

    public void UpdateLikeState(int state) => Update<LikeBehaviour>(state);

    public void UpdateAttentionState(int state) => Update<AttentionBehaviour>(state);

    private void Update<T>(int state) where T : SocialPropBehaviour
    {
        freshState = 1;
        foreach (var prop in Props<T>()) prop.SetSelectState(state);
    }

    /// <summary>The mode switch's call: every like and follow prop hears the current mode.</summary>
    public void OnModeChange()
    {
        var mode = GameController.inst?.gameMode ?? GameController.GameMode.Edit;
        foreach (var prop in Props<SocialPropBehaviour>()) prop.OnModeChange(mode);
    }

    public int FreshState() => freshState;

    public void ResetRegistry() => Reset();

    public void Reset()
    {
        freshState = 0;
        freshLike = 0;
        freshAttention = 0;
    }

    private static T[] Props<T>() where T : Component =>
        GameUtils.GetStage()?.GetComponentsInChildren<T>() ?? [];
}
