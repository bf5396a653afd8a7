namespace Zub.Game;

/// <summary>The ids of the game record and the local clock; no avatar player.</summary>
public sealed class GameRecordFileIds : ISavedFileIds
{
    public static readonly GameRecordFileIds Instance = new();

    public long TimeStamp() => GameUtils.GetTimeStamp();
    public string UserId() => GameController.inst?.gameInfo?.myUid ?? "";
    public int GameId() => GameController.inst?.gameInfo?.gameId ?? 0;
    public string RoleUserId() => "";
}
