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
