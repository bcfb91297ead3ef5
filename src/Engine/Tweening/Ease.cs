/*
 * Turns a tween's normalised time into eased progress, and holds the enums for loop and rotation
 * modes. Evaluate settles the two ends first, then picks a formula by enum value. The elastic and
 * bounce helpers hold only the "out" shape; Evaluate mirrors or halves it for the other forms.
 * Nothing is kept between calls, so a result depends on the arguments alone. Tween.Eased is the
 * caller, and it flips t for odd Yoyo cycles beforehand.
 */
namespace Engine.Tweening;

/// <summary>Easing curves: Robert Penner's set. Tweens default to <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>What a loop does at its end.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles alternate forward and backward.</summary>
    Yoyo,
    /// <summary>Each cycle continues from where the previous one ended.</summary>
    Incremental,
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180° per axis).</summary>
    Fast,
    /// <summary>Through the Euler angles as given, so 360 means a full turn.</summary>
    FastBeyond360,
}

/// <summary>Evaluates an <see cref="Ease"/> at a normalised time.</summary>
public static class EaseCurves
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42 and OutBack peaks near 1.1; an
    /// overshoot of 0 leaves a plain cubic.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>
    /// Length of one elastic swing as a fraction of the cycle, so 0.3 gives a little over three
    /// swings.
    /// </summary>
    public const float DefaultPeriod = 0.3f;

    /// <summary>
    /// The eased progress for <paramref name="t"/> in 0..1 (0 at 0 and 1 at 1 for every curve;
    /// back and elastic curves leave 0..1 in between).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = DefaultPeriod)
    {
        // The ends are returned exactly because some formulas miss them: InExpo at 0 would give
        // 2^-10, about 0.001.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float Pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * Pi / 2f);
            case Ease.OutSine: return MathF.Sin(t * Pi / 2f);
            case Ease.InOutSine: return -(MathF.Cos(Pi * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The factor makes both halves meet at 0.5: 2 * 0.25 here, and likewise 4, 8 and 16
            // for the higher powers below.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { float u = 1f - t; return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InOutQuint: { float u = 1f - t; return t < 0.5f ? 16f * t * t * t * t * t : 1f - 16f * u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
            // Running the "out" curve backwards and upside down, 1 - f(1 - t), gives the "in"
            // curve.
            case Ease.InElastic: return 1f - ElasticOut(1f - t, period);
            case Ease.OutElastic: return ElasticOut(t, period);
            case Ease.InOutElastic:
                // Each half rescales its part of t to 0..1 and halves the result, so a swing lasts
                // 0.75 of the period in terms of t.
                return t < 0.5f
                    ? (1f - ElasticOut(1f - 2f * t, period * 1.5f)) / 2f
                    : (1f + ElasticOut(2f * t - 1f, period * 1.5f)) / 2f;
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                // Halving the curve would also halve its overshoot; the larger s keeps the default
                // dip at about -0.1.
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float a = 2f * t; return a * a * ((s + 1f) * a - s) / 2f; }
                float b = 2f * t - 2f;
                return (b * b * ((s + 1f) * b + s) + 2f) / 2f;
            }
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            // A new Ease value needs a case above, or it throws here once t lies between the ends.
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    private static float ElasticOut(float t, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // The period is a divisor below, so zero or less falls back to the default.
        if (period <= 0f) period = DefaultPeriod;
        // A quarter-period shift puts the sine at -1 when t is 0, so the curve starts at 1 - 1 =
        // 0.
        float s = period / 4f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    private static float BounceOut(float t)
    {
        // n is d squared, so the first parabola reaches exactly 1 at t = 1/d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Later arcs are centred on their low point: here u runs from -0.5/d to 0.5/d, and 0.25 +
        // 0.75 touches 1 at both edges.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
