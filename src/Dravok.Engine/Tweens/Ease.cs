/*
 * Names the easing curves, loop kinds and rotation modes a tween can be given, and computes the
 * curves. Easing.Evaluate picks a formula by Ease and turns even progress into eased progress,
 * with Pow for whole powers and OutBounce behind the bounce curves. It holds no state, so a result
 * depends on the arguments alone. LoopType and RotateMode carry no logic here.
 */
namespace Dravok.Engine;

public enum Ease
{
    /// <summary>
    /// The zero value, so an Ease left at its default lands here; Evaluate has no case for it and
    /// falls back to DOTween.DefaultEase.
    /// </summary>
    Unset,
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

/// <summary>
/// A Sequence sets itself back to Restart when it starts, whatever SetLoops asked for.
/// </summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// From 350 to 10 degrees, Fast turns forward by 20 and FastBeyond360 turns back by 340. The two
/// Add modes treat the end value as a turn on top of the start rotation.
/// </summary>
public enum RotateMode
{
    /// <summary>The short way round on each axis, except that an end angle beyond ±360° turns that far.</summary>
    Fast,
    /// <summary>From the present angles straight to the end angles, however many turns that is.</summary>
    FastBeyond360,
    /// <summary>Adds the angles as a turn about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles as a turn about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Easing curves over 0..1 (Back and Elastic overshoot on purpose).</summary>
public static class Easing
{
    /// <summary>
    /// C1 makes InBack dip to about -0.1 near t = 0.42. InOutBack halves its curve, so the larger
    /// C2 is needed to bring its dip to about -0.1 as well.
    /// </summary>
    private const float C1 = 1.70158f, C2 = C1 * 1.525f, C3 = C1 + 1f;
    private const float C4 = 2f * MathF.PI / 3f, C5 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Neither t nor the result is clamped as a whole, so a caller must accept values below 0 and
    /// above 1 from Back and Elastic.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The InOut curves join two halves at 0.5: here 0.25 gives 0.125 and 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The power alone would give 2^-10, about 0.001, at t = 0; the test makes the start
            // exactly 0.
            case Ease.InExpo: return t <= 0 ? 0 : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1 ? 1 : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps the root from becoming NaN when t strays just past 1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;
            case Ease.InElastic:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * C4);
            case Ease.OutElastic:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * C4) + 1f;
            case Ease.InOutElastic:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * C5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * C5) / 2f + 1f;
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: return 1f + C3 * Pow(t - 1f, 3) + C1 * Pow(t - 1f, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((C2 + 1f) * 2f * t - C2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((C2 + 1f) * (t * 2f - 2f) + C2) + 2f) / 2f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // This ends only because DefaultEase has a case of its own; making it Unset would
            // recurse without end.
            default: return Evaluate(DOTween.DefaultEase, t);
        }
    }

    /// <summary>
    /// Multiplies n times, so a negative x keeps its sign for odd n, as OutBack needs with t - 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = 1;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float OutBounce(float t)
    {
        // Four parabolas of the same steepness that meet at height 1, with lows of 0.75, 0.9375
        // and 0.984375 between the touches. At t = 1 the last gives 0.015625 + 0.984375 = 1.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
