/*
 * Turns a tween's progress into an eased fraction with one stateless formula per curve.
 */
namespace Zub.Engine;

/// <summary>The easing curves; each maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside 0 to 1 is held at the nearer end, so no curve runs past its end values.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the start is returned as an
            // exact 0.
            case Ease.InExpo: return t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                // The halves meet at t = 0.5: 2^0 / 2 and (2 - 2^0) / 2 are both 0.5.
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            default: return t;
        }
    }
}
