namespace ZubEngine.NetEngine;

public sealed class SendToClientPara
{
    /// <summary>Not read: the message goes to the room object's own room.</summary>
    public string RoomId { get; set; } = "";
    /// <summary>The sender id written into the request.</summary>
    public string PlayerId { get; set; } = "";
    public List<string> RecvPlayerList { get; set; } = new();
    public string Msg { get; set; } = "";
    public RecvType RecvType { get; set; }
}
