/*
 * After a gizmo has moved the object, its position is read back, clamped on all three axes and
 * written again, so a drag is corrected after the fact instead of being refused.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>Keeps a spawn point inside the map, one unit from its edges, and between two heights.</summary>
public sealed class SpawnPointConstrainer : GizmoConstrainer
{
    public float minHeight = 0.1f;
    public float maxHeight = 100f;
    public System.Numerics.Vector3 pos;

    /// <summary>
    /// The map is centred on the origin: a width of 100 would allow X from -49 to 49.
    /// </summary>
    public static float MinX => GameConsts.width * -0.5f + 1;
    public static float MaxX => GameConsts.width * 0.5f - 1;
    public static float MinZ => GameConsts.height * -0.5f + 1;
    public static float MaxZ => GameConsts.height * 0.5f - 1;

    public override bool OnCanBeTransformed(ObjectTransformGizmo gizmo) => true;

    public override void OnTransformed(ObjectTransformGizmo? gizmo)
    {
        pos = transform.position;
        if (pos.Y <= minHeight) pos.Y = minHeight;
        if (pos.Y >= maxHeight) pos.Y = maxHeight;
        pos.X = Math.Clamp(pos.X, MinX, MaxX);
        pos.Z = Math.Clamp(pos.Z, MinZ, MaxZ);
        transform.position = pos;
    }
}
