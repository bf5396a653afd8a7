using Zub.Engine;

namespace Zub.Game;

/// <summary>Play in a map entered through a portal prop; its exit leads back to the first map.</summary>
public class PortalPlayModeController : PlayModeController
{
    public override void OnModeStart()
    {
        base.OnModeStart();
        ShowQuitPanelHideMenu();
        ShowButton();
        // A guest's quit button keeps the guest exit: the room menu, not the way back.
        if (GameController.inst is { isGuest: false }) SetQuitListener(OnExit);
        if (GameController.inst != null) GameController.inst.playerSpawnId = 0;
    }

    /// <summary>Portal play: the room buttons only for a guest.</summary>
    public new void ShowButton()
    {
        bool guest = GameController.inst?.isGuest ?? false;
        Hud?.SetButtons(new PlayButtons(Return: false, Retry: true, Chat: guest, Foot: true, ScreenShot: true, Invite: guest, Emote: guest, Talk: guest));
    }

    /// <summary>Covers the scene, then goes back to the first map.</summary>
    public void OnExit()
    {
        if (UIController.inst is { } ui) ui.ShowBlackScene(GoExit);
        else GoExit();
    }

    /// <summary>Rebuilds the first map and plays it again as before the portal trip.</summary>
    public void GoExit()
    {
        var gc = GameController.inst;
        if (gc == null) return;
        Seams.Get<IMapMusic>()?.StopMusicAndAmbient();
        GameUtils.GetStage()?.Clear();
        if (LoadSaveController.Instance is { } loader) loader.portalDIYMapId = gc.gameInfo.DIYMapId ?? "";
        GameSpeakMgr.Ins?.PortalRoomChange(true);
        gc.curProtalState = PortalState.Prepare;
        if (!new SavingParser().ParseAndBuild(gc.OriginalMapJsonData))
        {
            // The first map no longer builds: leave cleanly instead of playing an empty stage.
            EngineLog.Error("PortalPlayModeController: the first map could not be built again");
            LoadSaveController.Instance?.Quit();
            return;
        }
        if (gc.isGuest) gc.ToGuestPlayMode();
        else gc.ToPlayMode();
    }
}
