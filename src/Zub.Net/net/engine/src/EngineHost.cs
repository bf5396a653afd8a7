namespace ZubEngine.NetEngine.src;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;

/// <summary>
/// What the layers above the engine core contribute to a start: their request modules, the frame room's route id,
/// and the receivers of the start result and the network events. The core calls it; every member has a harmless default.
/// </summary>
public class EngineHost
{
    /// <summary>Makes the request modules of one start (called before the sockets exist).</summary>
    public virtual void CreateModules()
    {
    }

    /// <summary>Modules bound to the common connection after the login module, in order.</summary>
    public virtual IReadOnlyList<BaseNetUtil> CommonModules => [];

    /// <summary>Modules bound to the relay connection before the relay heartbeat, in order.</summary>
    public virtual IReadOnlyList<BaseNetUtil> RelayModules => [];

    /// <summary>Route id of the frame room, carried by the relay heartbeat; empty while there is none.</summary>
    public virtual string RelayRouteId => "";

    /// <summary>The sockets and modules of this start exist and are bound.</summary>
    public virtual void ModulesReady(Socket common, Socket relay)
    {
    }

    /// <summary>The one result of a start.</summary>
    public virtual void InitResult(ResponseEvent result)
    {
    }

    /// <summary>A connection or heartbeat event while started.</summary>
    public virtual void OnNetwork(ResponseEvent ev)
    {
    }

    /// <summary>The engine stops: drop every room receiver.</summary>
    public virtual void ClearReceivers()
    {
    }

    /// <summary>The engine is down (stopped, or its start failed): drop the facade instance.</summary>
    public virtual void Released()
    {
    }
}
