namespace Zub.Game;

/// <summary>The local player's movement-sound state, held by the sound controller and set by the player.</summary>
public enum MoveAudioState
{
    None = 0,
    Jump = 1,
    Move = 2,
    Ground = 3,
    Fly = 4,
}
