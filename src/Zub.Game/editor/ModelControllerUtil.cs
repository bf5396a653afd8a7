using System.Numerics;

namespace Zub.Game;

/// <summary>The uniform scale step that both edit modes share.</summary>
public static class ModelControllerUtil
{
    /// <summary>
    /// A scale grown or shrunk by <paramref name="dist"/> along its reference axis (the smallest
    /// component above 0.1, else z), the other two keeping their proportion and every sign.
    /// </summary>
    public static Vector3 GetUniformStepScale(Vector3 curScale, float dist)
    {
        float ax = Math.Abs(curScale.X), ay = Math.Abs(curScale.Y), az = Math.Abs(curScale.Z);
        float e = GetBigEnoughMin(ax, ay, az);
        float v = ax == e ? curScale.X : ay == e ? curScale.Y : curScale.Z;
        if (v == 0) return curScale; // no reference to grow from
        float sign = v < 0 ? -1f : 1f;
        float grown = v + sign * dist;
        return curScale * (grown / v);
    }

    /// <summary>The smallest of the values above 0.1, or 0 when none is.</summary>
    public static float GetBigEnoughMin(float x, float y, float z)
    {
        float best = float.MaxValue;
        foreach (var f in new[] { x, y, z })
            if (f > 0.1f && f < best) best = f;
        return best == float.MaxValue ? 0f : best;
    }
}
