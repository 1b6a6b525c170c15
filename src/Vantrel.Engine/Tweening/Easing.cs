/*
 * Turns linear progress into eased progress with stateless arithmetic, so calls do not depend on
 * one another. Evaluate settles both ends first, which leaves the switch only t strictly between 0
 * and 1. The power helpers and OutBounce do no clamping and rely on that range. Back and elastic
 * curves leave 0..1 on the way, so whoever interpolates with the result must accept overshoot.
 */
namespace Vantrel.Engine.Tweening;

/// <summary>Evaluates the <see cref="Ease"/> curves.</summary>
public static class Easing
{
    /// <summary>The ease of a tween that was not given one.</summary>
    public const Ease Default = Ease.OutQuad;

    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    /// <summary>
    /// One more than BackC1, so that InBack ends on 2.70158 − 1.70158 = 1.
    /// </summary>
    private const float BackC3 = BackC1 + 1f;
    /// <summary>
    /// The elastic sines take 10t or 20t, so one swing lasts 3/10 of the tween with this factor and
    /// 4.5/20 with the next.
    /// </summary>
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;
    private const float HalfPi = MathF.PI * 0.5f;

    /// <summary>Eased progress for linear progress <paramref name="t"/>; exactly 0 at or below 0 and 1 at or above 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Clamping here gives every curve exact ends despite float rounding in the formulas (and NaN gives 0).
        if (!(t > 0f))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - ((1f - t) * (1f - t));
            // Both halves meet at 0.5; for t = 0.75 the second gives 1 − 0.5² / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (Pow2(2f - (2f * t)) * 0.5f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - (Pow3(2f - (2f * t)) * 0.5f);
            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - (Pow2(Pow2(2f - (2f * t))) * 0.5f);
            case Ease.InQuint: return Pow2(t * t) * t;
            case Ease.OutQuint: return 1f - Pow5(1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow5(t) : 1f - (Pow5(2f - (2f * t)) * 0.5f);
            // The formula alone would give 2^−10, about 0.001, at t = 0; the early return supplies
            // the exact 0, and likewise the 1 of OutExpo.
            case Ease.InExpo: return MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, (20f * t) - 10f) * 0.5f
                    : (2f - MathF.Pow(2f, 10f - (20f * t))) * 0.5f;
            // The circle curves need t within 0..1, as a larger t would make the root's argument
            // negative and the result NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc: return MathF.Sqrt(1f - Pow2(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Pow2(2f * t))) * 0.5f
                    : (MathF.Sqrt(1f - Pow2(2f - (2f * t))) + 1f) * 0.5f;
            case Ease.InBack: return (BackC3 * t * t * t) - (BackC1 * t * t);
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + (BackC3 * u * u * u) + (BackC1 * u * u);
                }

            case Ease.InOutBack:
                {
                    if (t < 0.5f)
                    {
                        float u = 2f * t;
                        return u * u * (((BackC2 + 1f) * u) - BackC2) * 0.5f;
                    }

                    // Runs from −1 to 0 over the second half; at −1 the bracket is −1, giving (−1
                    // + 2) / 2 = 0.5, where the first half ends.
                    float v = (2f * t) - 2f;
                    return ((v * v * (((BackC2 + 1f) * v) + BackC2)) + 2f) * 0.5f;
                }

            case Ease.InElastic:
                return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * ElasticC4);
            case Ease.OutElastic:
                // The 0.75 is a quarter of the period 3, so the sine starts at −1 and cancels the
                // added 1.
                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * ElasticC4)) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticC5)) * 0.5f
                    : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticC5) * 0.5f) + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f
                    ? (1f - OutBounce(1f - (2f * t))) * 0.5f
                    : (1f + OutBounce((2f * t) - 1f)) * 0.5f;
            // An undefined ease value plays as linear instead of throwing.
            default: return t;
        }
    }

    private static float Pow2(float x) => x * x;

    private static float Pow3(float x) => x * x * x;

    private static float Pow5(float x)
    {
        float x2 = x * x;
        return x2 * x2 * x;
    }

    private static float OutBounce(float t)
    {
        // Equals d1 squared, so the first arc reaches exactly 1 at t = 1 / d1.
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            // Recentres t on the arc's lowest point: 0 there gives 0.75, and 0.5 / d1 to either
            // side gives 0.25 + 0.75 = 1, so neighbouring arcs join.
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }
}
