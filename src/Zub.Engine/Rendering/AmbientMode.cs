namespace Zub.Engine;

/// <summary>Ambient modes, numbered as the map documents store them.</summary>
public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3 }
