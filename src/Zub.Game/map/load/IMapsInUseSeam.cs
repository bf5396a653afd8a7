namespace Zub.Game;

/// <summary>The material ids and portal map ids in use, for a save's description (none without an owner).</summary>
public interface IMapsInUseSeam
{
    string[] MapsInUse();
}
