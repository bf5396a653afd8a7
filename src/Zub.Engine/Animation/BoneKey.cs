using System.Numerics;

namespace Zub.Engine;

/// <summary>One key of a bone channel: the value at a time in seconds from the clip's start.</summary>
public readonly record struct BoneKey(float time, Vector3 value);
