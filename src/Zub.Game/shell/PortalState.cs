namespace Zub.Game;

/// <summary>State of a trip through a portal prop.</summary>
public enum PortalState { Prepare = 0, Start = 1 }
