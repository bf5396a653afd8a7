namespace Zub.Game;

/// <summary>Whether the editor menu is taking its screenshot; the menu panel registers it.</summary>
public interface IMenuShotState
{
    bool isScreenShoting { get; }
}
