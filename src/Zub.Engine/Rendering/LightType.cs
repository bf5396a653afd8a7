namespace Zub.Engine;

/// <summary>Light kinds, numbered as map documents store them.</summary>
public enum LightType { Spot = 0, Directional = 1, Point = 2 }
