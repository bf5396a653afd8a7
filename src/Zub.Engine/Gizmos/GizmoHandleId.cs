namespace Zub.Engine;

/// <summary>
/// The ids of a gizmo's handles. Axis numbers are 0 X, 1 Y, 2 Z. Sliders are the axis shafts, caps
/// the arrow heads or boxes at their ends; the negative sliders point the other way.
/// </summary>
public static class GizmoHandleId
{
    public const int None = -1;
    public const int Centre = 0;

    public static int PositiveSlider(int axis) => 1 + axis;
    public static int NegativeSlider(int axis) => 4 + axis;
    public static int PositiveCap(int axis) => 7 + axis;
    public static int NegativeCap(int axis) => 10 + axis;
    /// <summary>The plane square whose normal is <paramref name="axis"/> (0 the YZ plane, 1 ZX, 2 XY).</summary>
    public static int Plane(int axis) => 13 + axis;
    public static int Ring(int axis) => 16 + axis;

    /// <summary>The axis a slider, cap, plane or ring handle belongs to; -1 for the centre.</summary>
    public static int AxisOf(int id) => id <= Centre || id > 18 ? -1 : (id - 1) % 3;

    public static bool IsNegative(int id) => id is >= 4 and <= 6 or >= 10 and <= 12;
    public static bool IsAxisHandle(int id) => id is >= 1 and <= 12;
    public static bool IsPlane(int id) => id is >= 13 and <= 15;
    public static bool IsRing(int id) => id is >= 16 and <= 18;
}
