namespace Zub.Game;

// The saved payloads of the switch, the switch-controlled prop, the trap box and the teleport pair.

/// <summary>A switch's number.</summary>
public sealed class SwitchLogicData
{
    public int idx;
}

/// <summary>Whether the prop is shown when play starts, and the numbers of the switches that flip it.</summary>
public sealed class ActiveCtrData
{
    public bool dAct = true;
    public List<int>? idxs = new();
}

/// <summary>A trap box saves no settings.</summary>
public sealed class TrapBoxData
{
}

/// <summary>The number a teleport button shares with its point.</summary>
public sealed class PortalPointData
{
    public int id;
}
