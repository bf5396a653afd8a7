namespace Zub.Game;

/// <summary>Play as a guest: a published map, another player's map or an online room.</summary>
public class GuestPlayModeController : PlayModeController
{
    /// <summary>Opens the room menu (the room UI sets it); without one the guest's exit quits at once.</summary>
    public static Action? OpenRoomMenu { get; set; }

    public override void OnModeStart()
    {
        base.OnModeStart();
        ShowQuitPanelHideMenu();
        ShowButton();
        SetQuitListener(OnExit);
        UIController.inst?.HideBlackScene();
    }

    /// <summary>Guest play: retry, chat, walk or fly, screenshot, invite, emote and talk.</summary>
    public new void ShowButton() =>
        Hud?.SetButtons(new PlayButtons(Return: false, Retry: true, Chat: true, Foot: true, ScreenShot: true, Invite: true, Emote: true, Talk: true));

    /// <summary>The quit button: the room menu, whose exit runs the quit sequence.</summary>
    public void OnExit()
    {
        if (OpenRoomMenu != null) OpenRoomMenu();
        else LoadSaveController.Instance?.Quit();
    }
}
