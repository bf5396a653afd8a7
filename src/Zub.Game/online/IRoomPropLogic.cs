namespace Zub.Game;

/// <summary>
/// The map-wide logic managers that relayed room state reaches: the collect-all switch and the full-room
/// switch. Registered in the seam table by the props' managers; without them those items do nothing.
/// </summary>
public interface IRoomPropLogic
{
    /// <summary>Forgets the collect state and the count of collected stars.</summary>
    void OnInitCollect();

    /// <summary>Opens the collect-all switch (only the first time).</summary>
    void OpenCollectSwitch(int gameItemType);

    /// <summary>The full-room switch's relayed state; <paramref name="isInit"/> clears it first.</summary>
    void OnUpdateFullRoom(int status, bool isInit);
}
