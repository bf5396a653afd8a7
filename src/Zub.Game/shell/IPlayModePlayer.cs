using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// What the play modes ask of the local player. The player's controller implements it and is set as
/// <see cref="PlayModeController.player"/>; until then the modes run without one.
/// </summary>
public interface IPlayModePlayer
{
    GameObject gameObject { get; }
    /// <summary>Back to the start pose at the chosen spawn point.</summary>
    void ReturnToPos();
    /// <summary>Keeps the play camera's follow body, to change its offset for the views.</summary>
    void SetFollowCamera(Component? cam);
    /// <summary>The joystick's move vector (zero stops).</summary>
    void Move(Vector2 move);
    bool IsMoving { get; }
    /// <summary>The avatar model, turned apart from the player while standing still; null when none is shown.</summary>
    Transform? Model { get; }
    /// <summary>Riding a magnetic board: turns are then in the player's own space.</summary>
    bool IsOnBoard { get; }
}

/// <summary>The play HUD's joystick as the play modes' touch handler drives it.</summary>
public interface IJoyStick
{
    /// <summary>Whether a screen point lies in the stick's range.</summary>
    bool InRange(Vector2 screenPoint);
    /// <summary>The move vector for a touch at a screen point.</summary>
    Vector2 GetMove(Vector2 screenPoint);
    void ResetStick();
}

/// <summary>Which play HUD buttons a play mode shows.</summary>
public readonly record struct PlayButtons(bool Return, bool Retry, bool Chat, bool Foot, bool ScreenShot, bool Invite, bool Emote, bool Talk);

/// <summary>The play HUD as the play modes drive it; the HUD panel implements it.</summary>
public interface IPlayHud
{
    void SetButtons(PlayButtons buttons);
    /// <summary>Starts the map's music.</summary>
    void PlayBGMusic();
    /// <summary>Applies the map's flying ban to the buttons.</summary>
    void SetFlyBan();
}
