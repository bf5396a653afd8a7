namespace Zub.Game;

/// <summary>The map a portal leads to, for the voice chat's room change; the portal prop registers it.</summary>
public interface IPortalTarget
{
    string PortalMapId { get; }
}
