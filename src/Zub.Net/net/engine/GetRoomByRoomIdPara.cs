/*
 * Carries the three ids of a room lookup, each empty until set.
 */
namespace ZubEngine.NetEngine;

public sealed class GetRoomByRoomIdPara
{
    public string RoomId { get; set; } = "";
    public string SessionId { get; set; } = "";
    public string PlayerId { get; set; } = "";
}
