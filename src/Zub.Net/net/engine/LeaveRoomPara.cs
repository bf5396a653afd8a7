/*
 * Carries the room and player ids of a leave request.
 */
namespace ZubEngine.NetEngine;

public sealed class LeaveRoomPara
{
    public string RoomId { get; set; } = "";
    public string PlayerId { get; set; } = "";
}
