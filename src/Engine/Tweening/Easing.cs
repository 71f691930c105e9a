/*
 * Turns a tween's progress, elapsed run time over duration, into the fraction of the way from its
 * start value to its target. Put in the per-frame step passes that progress to Evaluate and blends
 * From and To with the result; a ping-pong tween on its way back passes 1 - p. Punch-scale tweens
 * go through PunchShape instead, which returns an offset that comes back to 0. Results can leave
 * the range 0 to 1, so callers must not treat them as bounded. The curves hold no state between
 * calls; PunchPeak is computed once when the class is initialized.
 */
namespace RampRider.Engine;

/// <summary>Easing curves. Every curve starts at 0 and ends at 1; Spring, Punch, Back and Elastic overshoot on the way.</summary>
public enum Ease
{
    /// <summary>
    /// A name added here also needs a case in Evaluate, otherwise it falls to the default there and
    /// runs linearly.
    /// </summary>
    Linear, Spring, Punch,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
}

/// <summary>What a tween does when it reaches its end: stop, start over, or run back and forth.</summary>
public enum LoopType { None, Loop, PingPong }

public static partial class Tween
{
    /// <summary>
    /// Sets how far the Back curves overshoot: EaseInBack dips to about -0.1 near t = 0.42.
    /// </summary>
    const float BackC1 = 1.70158f;
    const float BackC2 = BackC1 * 1.525f;
    /// <summary>
    /// One more than BackC1, so that EaseInBack ends at BackC3 - BackC1 = 1.
    /// </summary>
    const float BackC3 = BackC1 + 1f;
    /// <summary>
    /// The sine's argument is t * 10, so a period of 3 there is 0.3 of the run.
    /// </summary>
    const float ElasticC4 = 2f * MathF.PI / 3f;
    const float ElasticC5 = 2f * MathF.PI / 4.5f;

    // The shake of a punch: a sine of period 0.3 dying out by 2^-10t, scaled so its first swing is 1.
    const float PunchPeriod = 0.3f;
    /// <summary>
    /// About 0.627, reached near t = 0.06. The search reads constants alone, so it does not depend
    /// on the order of static initializers across the partial class.
    /// </summary>
    static readonly float PunchPeak = FindPunchPeak();

    /// <summary>The eased value of <paramref name="t"/> (clamped to 0…1). 0 gives exactly 0 and 1 exactly 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The end checks make the ends exact where a formula misses them: EaseInExpo would give
        // 2^-10, about 0.001, at 0. They also keep the square roots of the Circ curves real.
        if (!(t > 0f)) return 0f;   // also NaN
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.Spring:
                // Runs past the end, swings back and settles.
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
            case Ease.Punch:
                // Hits the end almost at once and shakes around it.
                return 1f - MathF.Pow(2f, -10f * t) * MathF.Cos(2f * MathF.PI * t / PunchPeriod);

            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutQuad: return 1f - (1f - t) * (1f - t);
            // Both halves meet at 0.5, and the second mirrors the first: t = 0.75 gives 1 - 0.5² /
            // 2 = 0.875. The other power in-out curves work the same way.
            case Ease.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;

            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: return 1f - Pow(1f - t, 3);
            case Ease.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;

            case Ease.EaseInQuart: return Pow(t, 4);
            case Ease.EaseOutQuart: return 1f - Pow(1f - t, 4);
            case Ease.EaseInOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;

            case Ease.EaseInQuint: return Pow(t, 5);
            case Ease.EaseOutQuint: return 1f - Pow(1f - t, 5);
            case Ease.EaseInOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;

            case Ease.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

            case Ease.EaseInExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.EaseOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;

            case Ease.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.EaseOutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.EaseInOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;

            case Ease.EaseInBack: return BackC3 * t * t * t - BackC1 * t * t;
            case Ease.EaseOutBack: return 1f + BackC3 * Pow(t - 1f, 3) + BackC1 * Pow(t - 1f, 2);
            case Ease.EaseInOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f;

            // The bounce run backwards and upside down, so the small hops come first.
            case Ease.EaseInBounce: return 1f - BounceOut(1f - t);
            case Ease.EaseOutBounce: return BounceOut(t);
            case Ease.EaseInOutBounce:
                return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;

            case Ease.EaseInElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4);
            case Ease.EaseOutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f;
            case Ease.EaseInOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;

            // An undefined Ease value, such as a cast number, runs linearly.
            default: return t;
        }
    }

    /// <summary>The punch-scale offset at <paramref name="t"/>: 0 at both ends, first swing +1, then dying swings.</summary>
    internal static float PunchShape(float t)
    {
        // At t = 1 the formula still leaves about 0.001, so the cut brings the scale back exactly.
        if (!(t > 0f) || t >= 1f) return 0f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin(2f * MathF.PI * t / PunchPeriod) / PunchPeak;
    }

    static float FindPunchPeak()
    {
        float peak = 0f;
        // Samples t in steps of 0.00005 up to just under 0.1.
        for (int i = 1; i < 2000; i++)
        {
            float t = i / 20000f;   // the first swing peaks well inside 0…0.1
            peak = MathF.Max(peak, MathF.Pow(2f, -10f * t) * MathF.Sin(2f * MathF.PI * t / PunchPeriod));
        }
        return peak;
    }

    static float BounceOut(float t)
    {
        // n1 is d1 squared, so each parabola reaches 1 where it meets the next. For t = 0.5 the
        // second arc applies: t becomes -0.0455 and the result is 0.0156 + 0.75 = 0.7656.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    static float Pow(float x, int n)
    {
        // Repeated multiplication keeps the sign of a negative base, which EaseOutBack needs for
        // its cube; n of 0 or less gives 1.
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
