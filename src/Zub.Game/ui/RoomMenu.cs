namespace Zub.Game;

/// <summary>Opens the room menu on the canvas layer for guest play's exit button.</summary>
public sealed class RoomMenu : IRoomMenu
{
    public void Open() => RoomMenuPanel.Show(PanelModel.Canvas);
}
