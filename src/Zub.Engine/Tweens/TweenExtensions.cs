using System.Numerics;

namespace Zub.Engine;

/// <summary>Tweens of transforms. Each starts from the value the object has when the tween starts.</summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Tweens.Make(t, duration, () => from = t.position, k => t.position = Vector3.Lerp(from, to, k));
    }

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Tweens.Make(t, duration, () => from = t.localPosition, k => t.localPosition = Vector3.Lerp(from, to, k));
    }

    /// <summary>Moves the world height (y) only.</summary>
    public static Tween TweenHeight(this Transform t, float y, float duration)
    {
        float from = 0;
        return Tweens.Make(t, duration, () => from = t.position.Y, k =>
        {
            var p = t.position;
            t.position = new Vector3(p.X, from + (y - from) * k, p.Z);
        });
    }

    /// <summary>Moves the local height (y) only.</summary>
    public static Tween TweenLocalHeight(this Transform t, float y, float duration)
    {
        float from = 0;
        return Tweens.Make(t, duration, () => from = t.localPosition.Y, k =>
        {
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, from + (y - from) * k, p.Z);
        });
    }

    /// <summary>Moves in a straight line at a constant speed in units a second; the length follows from the distance when it starts.</summary>
    public static Tween MoveAtSpeed(this Transform t, Vector3 to, float speed, bool local = false)
    {
        Vector3 from = default;
        Tween? tween = null;
        tween = Tweens.Make(t, 0f, () =>
        {
            from = local ? t.localPosition : t.position;
            tween!.SetDuration(speed > 0f ? Vector3.Distance(from, to) / speed : 0f);
        }, k =>
        {
            var p = Vector3.Lerp(from, to, k);
            if (local) t.localPosition = p; else t.position = p;
        });
        return tween;
    }

    public static Tween TweenRotation(this Transform t, Quaternion to, float duration)
    {
        Quaternion from = Quaternion.Identity;
        return Tweens.Make(t, duration, () => from = t.rotation, k => t.rotation = Quaternion.Slerp(from, to, k));
    }

    /// <summary>Turns to world Euler angles in degrees.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration) =>
        t.TweenRotation(MathUtil.Euler(euler), duration);

    public static Tween TweenLocalRotation(this Transform t, Quaternion to, float duration)
    {
        Quaternion from = Quaternion.Identity;
        return Tweens.Make(t, duration, () => from = t.localRotation, k => t.localRotation = Quaternion.Slerp(from, to, k));
    }

    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration) =>
        t.TweenLocalRotation(MathUtil.Euler(euler), duration);

    /// <summary>Turns so that the forward axis points at a world point.</summary>
    public static Tween TweenLookAt(this Transform t, Vector3 point, float duration)
    {
        Quaternion from = Quaternion.Identity, to = Quaternion.Identity;
        return Tweens.Make(t, duration, () =>
        {
            from = t.rotation;
            var dir = point - t.position;
            to = dir.LengthSquared() < 1e-12f ? from : Transform.LookRotation(dir, Vector3.UnitY);
        }, k => t.rotation = Quaternion.Slerp(from, to, k));
    }

    public static Tween TweenScale(this Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Tweens.Make(t, duration, () => from = t.localScale, k => t.localScale = Vector3.Lerp(from, to, k));
    }

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>Stops every tween of this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Slides a UI element's anchored position (canvas units).</summary>
    public static Tween TweenAnchoredPosition(this RectTransform rt, Vector2 to, float duration)
    {
        Vector2 from = default;
        return Tweens.Make(rt, duration, () => from = rt.anchoredPosition, k => rt.anchoredPosition = Vector2.Lerp(from, to, k));
    }
}
