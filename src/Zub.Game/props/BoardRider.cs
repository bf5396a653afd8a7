using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The local player's side of a board ride: it records its board, stops flying and stops walking
/// on its own while it rides; leaving puts the HUD back and, in play, fades.
/// </summary>
public static class BoardRider
{
    public static PlayerControl? LocalPlayer => GameController.inst?.PlayMode?.player as PlayerControl;

    /// <summary>The player takes <paramref name="board"/> as its current board.</summary>
    public static void OnBoard(MagneticBoardBehaviour board)
    {
        MagneticBoardManager.Instance.localBoard = board;
        if (LocalPlayer is { } p)
        {
            p.beControl = true;
            p.SetFly(false, true);
            p.moveVec = System.Numerics.Vector3.Zero;
            p.upwardVec = System.Numerics.Vector3.Zero;
        }
        Seams.Get<ILogicHud>()?.SwitchMagneticBoardMode(true);
    }

    /// <summary>The local player leaves its board (if it rides one).</summary>
    public static void DownBoard()
    {
        var manager = MagneticBoardManager.Existing;
        var board = manager?.localBoard;
        if (manager != null) manager.localBoard = null;
        if (LocalPlayer is { } p)
        {
            p.beControl = false;
            // A hop still running would go on writing the player's height after the ride.
            p.jumptween?.Kill();
            p.jumptween = null;
        }
        board?.UnBindPlayer();
        Seams.Get<ILogicHud>()?.SwitchMagneticBoardMode(false);
        if (board != null && GameController.inst is { gameMode: GameController.GameMode.Play } && UIController.inst is { } ui) ui.GoToPos(null);
    }
}
