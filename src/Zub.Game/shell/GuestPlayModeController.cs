using Zub.Engine;

namespace Zub.Game;

/// <summary>Play as a guest: a published map, another player's map or an online room.</summary>
public class GuestPlayModeController : PlayModeController
{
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

    /// <summary>The quit button: the room menu, whose exit runs the quit sequence; without a room, the quit confirmation.</summary>
    public void OnExit()
    {
        if (Seams.Peek<IRoomMenu>() is { } menu) menu.Open(); // only an online room has one
        else LoadSaveController.Instance?.AskForQuit(true);
    }
}
