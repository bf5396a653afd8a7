namespace Zub.Engine;

/// <summary>Which local value of a bone a curve drives. Rotations are keyed as Euler degrees.</summary>
public enum BoneChannel { Position = 0, Rotation = 1, Scale = 2 }
