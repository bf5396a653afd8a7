using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The play HUD as the play modes drive it; the HUD panel implements it.</summary>
public interface IPlayHud
{
    void SetButtons(PlayButtons buttons);
    /// <summary>Starts the map's music.</summary>
    void PlayBGMusic();
    /// <summary>Applies the map's flying ban to the buttons.</summary>
    void SetFlyBan();
}
