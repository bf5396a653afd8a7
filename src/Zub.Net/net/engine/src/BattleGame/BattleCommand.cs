namespace ZubEngine.NetEngine.src.BattleGame;

/// <summary>Command numbers of the game-data exchange.</summary>
public static class BattleCommand
{
    public static int BATTLESTATE { get; } = 0;

    public static int SURVIVALPLAYERSTATE { get; } = 1004;
}
