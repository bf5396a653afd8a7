namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;

/// <summary>The engine's one push callback registry; every module delivers into its room receiver set.</summary>
public sealed class BstCallbacks
{
    public InnerRoomBstHandler Room { get; } = new();

    public void ClearCallbacks() => Room.ClearCallbacks();

    /// <summary>Hands a connection event to every bound room's <c>OnUpdate</c>.</summary>
    public void OnNetwork(ResponseEvent e) => Room.OnNetwork(e);
}
