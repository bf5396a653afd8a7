using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Turns a camera pivot, keeping its vertical angle between two limits (degrees).</summary>
[Serializable]
public sealed class RotationLimiter
{
    public Transform? pivot;
    public float min;
    public float max;

    /// <summary>Turns about the world up axis, then vertically within the limits.</summary>
    public void Rotate(float angleVertical, float angleHorizontal)
    {
        if (pivot == null) return;
        pivot.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleHorizontal * MathUtil.Deg2Rad) * pivot.rotation);
        RotateVertical(angleVertical);
    }

    /// <summary>Turns about the pivot's own right axis so its x angle (read from −180 to 180) moves by angle, clamped to the limits.</summary>
    public void RotateVertical(float angle)
    {
        if (pivot == null) return;
        float x = pivot.localEulerAngles.X;
        if (x > 180f) x -= 360f;
        float target = x + angle;
        if (target < min) target = min;
        else if (target > max) target = max;
        var axis = pivot.right;
        pivot.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, (target - x) * MathUtil.Deg2Rad) * pivot.rotation);
    }

    public void SetMinMax(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>Clamps the local x angle as read (0..360, not unwrapped) to the limits.</summary>
    public void Limit()
    {
        if (pivot == null) return;
        var e = pivot.localEulerAngles;
        if (e.X < min) pivot.localEulerAngles = new Vector3(min, e.Y, e.Z);
        else if (e.X > max) pivot.localEulerAngles = new Vector3(max, e.Y, e.Z);
    }
}
