/*
 * Maps a time fraction to an eased fraction, one formula for each Ease value. Evaluate is a pure
 * function of its arguments: it clamps the time first, then picks the curve. The back and elastic
 * curves leave the range 0 to 1 on the way, so callers must accept such results.
 */
using System.Numerics;

namespace Sulvaret.Platform;

public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack, OutBounce, OutElastic,
}

public enum LoopType { Restart, Yoyo }

public static class Easing
{
    /// <summary>The eased fraction for a time fraction t in [0, 1].</summary>
    public static float Evaluate(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Sets how far the back curves swing out: InBack dips to about -0.1 near t = 0.42, and
        // OutBack mirrors that with a peak of about 1.1.
        const float s = 1.70158f;
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            // Both halves give 0.5 at t = 0.5, so the curve has no jump where the formula changes.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return t * t * ((s + 1) * t - s);
            case Ease.OutBack: { var u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case Ease.InOutBack:
                {
                    const float s2 = s * 1.525f;
                    return t < 0.5f ? (2 * t) * (2 * t) * ((s2 + 1) * 2 * t - s2) / 2 : ((2 * t - 2) * (2 * t - 2) * ((s2 + 1) * (t * 2 - 2) + s2) + 2) / 2;
                }
            case Ease.OutBounce:
                {
                    // Four parabolas share the steepness n and touch 1 where they meet. For t =
                    // 0.5 the second applies: t becomes about -0.045, and the result is 0.0156 +
                    // 0.75 = 0.766.
                    const float n = 7.5625f, d = 2.75f;
                    if (t < 1 / d) return n * t * t;
                    if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                    if (t < 2.5 / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                    t -= 2.625f / d; return n * t * t + 0.984375f;
                }
            case Ease.OutElastic:
                // The ends are returned exactly; at t = 1 the formula alone would give about
                // 1.0005.
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default: return t;
        }
    }
}
