/*
 * Carries the room id and game type of a game information query.
 */
namespace ZubEngine.NetEngine;

public sealed class GetGameInfoPara
{
    public string RoomId { get; set; } = "";
    public int GameType { get; set; }
    /// <summary>Not sent.</summary>
    public int Command { get; set; }
}
