namespace Zub.Game;

/// <summary>
/// Where a placement vector sits between a style's two limits, and back: the slider position of a
/// vector and the vector of a slider position, on the components a slider moves.
/// </summary>
public static class RoleSlider
{
    /// <summary>
    /// The position 0..1 of <paramref name="v"/> between the limits on <paramref name="axes"/>, rounded to
    /// 2 decimals. Limits that coincide give 0 (there is nothing to slide between), and so does a
    /// vector or limit with a number that is not finite.
    /// </summary>
    public static float GetSliderValue(IReadOnlyList<Vec3> limits, Vec3 v, SliderAxes axes)
    {
        var (a, b) = Limits(limits);
        double ax = Pick(a.x, axes, SliderAxes.X), ay = Pick(a.y, axes, SliderAxes.Y), az = Pick(a.z, axes, SliderAxes.Z);
        double bx = Pick(b.x, axes, SliderAxes.X) - ax, by = Pick(b.y, axes, SliderAxes.Y) - ay, bz = Pick(b.z, axes, SliderAxes.Z) - az;
        double vx = Pick(v.x, axes, SliderAxes.X) - ax, vy = Pick(v.y, axes, SliderAxes.Y) - ay, vz = Pick(v.z, axes, SliderAxes.Z) - az;
        double span = Math.Sqrt(bx * bx + by * by + bz * bz);
        double along = Math.Sqrt(vx * vx + vy * vy + vz * vz);
        if (!(span > 0) || !double.IsFinite(span) || !double.IsFinite(along)) return 0f;
        return (float)Math.Clamp(Math.Round(along / span, 2, MidpointRounding.ToEven), 0, 1);
    }

    /// <summary>
    /// <paramref name="v"/> with the components on <paramref name="axes"/> moved to <paramref name="t"/>
    /// (clamped to 0..1) between the limits, every component rounded to 4 decimals; all three axes give
    /// a new vector on the line between the limits. Null, and nothing to write, when the position or
    /// the result is not finite.
    /// </summary>
    public static Vec3? GetValueBySlider(Vec3 v, IReadOnlyList<Vec3> limits, float t, SliderAxes axes)
    {
        if (!float.IsFinite(t)) return null;
        var (a, b) = Limits(limits);
        double k = Math.Clamp((double)t, 0, 1);
        double Lerp(float from, float to) => from + (to - (double)from) * k;
        double x = axes.HasFlag(SliderAxes.X) ? Lerp(a.x, b.x) : v.x;
        double y = axes.HasFlag(SliderAxes.Y) ? Lerp(a.y, b.y) : v.y;
        double z = axes.HasFlag(SliderAxes.Z) ? Lerp(a.z, b.z) : v.z;
        var r = new Vec3(Round4(x), Round4(y), Round4(z));
        return float.IsFinite(r.x) && float.IsFinite(r.y) && float.IsFinite(r.z) ? r : null;
    }

    private static float Round4(double d) => (float)Math.Round(d, 4, MidpointRounding.ToEven);

    private static double Pick(float c, SliderAxes axes, SliderAxes axis) => axes.HasFlag(axis) ? c : 0;

    private static (Vec3 a, Vec3 b) Limits(IReadOnlyList<Vec3> limits)
    {
        if (limits is not { Count: >= 2 } || limits[0] == null || limits[1] == null)
            throw new InvalidDataException("a slider needs two limits");
        return (limits[0], limits[1]);
    }
}
