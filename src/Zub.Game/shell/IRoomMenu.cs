namespace Zub.Game;

/// <summary>The room menu of guest play; its exit button runs the quit sequence.</summary>
public interface IRoomMenu
{
    /// <summary>Opens the room menu on the canvas layer.</summary>
    void Open();
}
