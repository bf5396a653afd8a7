/*
 * Carries the id of the player to remove and names no room.
 */
namespace ZubEngine.NetEngine;

public sealed class RemovePlayerPara
{
    public string RemovePlayerId { get; set; } = "";
}
