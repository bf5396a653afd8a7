using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The play HUD's joystick as the play modes' touch handler drives it.</summary>
public interface IJoyStick
{
    /// <summary>Whether a screen point lies in the stick's range.</summary>
    bool InRange(Vector2 screenPoint);
    /// <summary>The move vector for a touch at a screen point.</summary>
    Vector2 GetMove(Vector2 screenPoint);
    void ResetStick();
}
