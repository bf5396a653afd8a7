namespace ZubEngine.NetEngine;

/// <summary>Receiver kind of a room message; 0 names none.</summary>
public enum RecvType
{
    RoomAll = 1,
    RoomOthers = 2,
    RoomSome = 3,
}
