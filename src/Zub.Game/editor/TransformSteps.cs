using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The step buttons' arithmetic and the drop point, shared by both edit modes. A signed axis is
/// 1 x, 2 y, 3 z (4 the whole size for scale); its sign gives the direction.
/// </summary>
public static class TransformSteps
{
    /// <summary>The local position moved by <paramref name="step"/> along the axis.</summary>
    public static Vector3 Moved(Vector3 local, int signedAxis, float step)
    {
        float s = signedAxis < 0 ? -step : step;
        return local + Math.Abs(signedAxis) switch
        {
            1 => new Vector3(s, 0, 0),
            2 => new Vector3(0, s, 0),
            3 => new Vector3(0, 0, s),
            _ => Vector3.Zero,
        };
    }

    /// <summary>The world rotation turned by <paramref name="degrees"/> about the object's own axis.</summary>
    public static Quaternion Rotated(Transform t, int signedAxis, float degrees)
    {
        float a = signedAxis < 0 ? -degrees : degrees;
        var dir = Math.Abs(signedAxis) switch { 1 => t.right, 2 => t.up, 3 => t.forward, _ => Vector3.UnitY };
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(dir), a * MathUtil.Deg2Rad) * t.rotation);
    }

    /// <summary>
    /// The local scale after a step of <paramref name="step"/>: one axis grows away from zero, or the
    /// whole size uniformly. No axis reaches zero or changes side.
    /// </summary>
    public static Vector3 Scaled(Vector3 local, int signedAxis, float step)
    {
        float d = signedAxis < 0 ? -step : step;
        var s = Math.Abs(signedAxis) switch
        {
            1 => local + new Vector3(d * Sign(local.X), 0, 0),
            2 => local + new Vector3(0, d * Sign(local.Y), 0),
            3 => local + new Vector3(0, 0, d * Sign(local.Z)),
            4 => ModelControllerUtil.GetUniformStepScale(local, d),
            _ => local,
        };
        s = GameUtils.Unzero(s, GameConsts.minVal);
        return new Vector3(KeepSide(s.X, local.X), KeepSide(s.Y, local.Y), KeepSide(s.Z, local.Z));
    }

    /// <summary>Turns the object one rotation step about its own axis.</summary>
    public static void StepRotate(GameObject target, int signedAxis, float degrees)
    {
        var t = target.transform;
        t.rotation = Rotated(t, signedAxis, degrees);
    }

    /// <summary>
    /// Scales the object one step, tells the editor's gizmo (<paramref name="retarget"/>), then lets a
    /// look that follows the scale (tiling) catch up from the old world size.
    /// </summary>
    public static void StepScale(GameObject target, int signedAxis, float step, Action retarget)
    {
        var t = target.transform;
        var oldWorld = t.lossyScale;
        t.localScale = Scaled(t.localScale, signedAxis, step);
        retarget();
        target.GetComponent<IScaleFollower>()?.SetScale(t.lossyScale, oldWorld);
    }

    private static float Sign(float f) => f < 0 ? -1f : 1f;

    private static float KeepSide(float value, float before) => value * before < 0 ? GameConsts.minVal : value;

    /// <summary>Where a new prop goes: a little above what the camera sees through the drop point, else one unit above the origin.</summary>
    public static Vector3 DropPoint(Camera? camera, Transform? genPoint, float maxDistance)
    {
        if (camera == null || genPoint == null) return new Vector3(0, 1, 0);
        Physics.SyncTransforms();
        var screen = camera.WorldToScreenPoint(genPoint.position);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (Physics.Raycast(ray, out var hit, maxDistance)) return hit.point + new Vector3(0, 0.5f, 0);
        return new Vector3(0, 1, 0);
    }
}
