namespace ZubEngine.NetEngine.src.Util.Def;

/// <summary>The engine's receiver kinds and the schema's frame-sync and network states, as values.</summary>
public static class EnumType
{
    public static ZubEngine.NetEngine.RecvType RecvType { get; }

    public static ZubEngine.NetEngine.FrameSyncState FrameSyncState { get; }

    public static ZubEngine.NetEngine.NetworkState NetworkState { get; }
}
