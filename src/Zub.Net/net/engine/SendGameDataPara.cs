/*
 * Carries plain settable values; strings start empty, and nothing is validated here.
 */
namespace ZubEngine.NetEngine;

public sealed class SendGameDataPara
{
    public string RoomId { get; set; } = "";
    public int ReqType { get; set; }
    public string GameData { get; set; } = "";
}
