namespace ZubEngine.NetEngine.src.Net;

/// <summary>Tag bytes around every frame: 2 and 3 for requests and replies, 40 and 41 for pushes.</summary>
public enum MessageDataTag : byte
{
    ClientPre = 2,
    ClientEnd = 3,
    ServerPre = 40,
    ServerEnd = 41,
}
