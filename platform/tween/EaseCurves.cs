/*
 * Turns a tween's linear progress into eased progress. Tween.Goto works out how far the current
 * loop has run, passes that through Evaluate and hands the result to Apply, where it blends start
 * and end values. Evaluate picks the formula by Ease, and the three bounce curves share OutBounce.
 * Nothing is stored between calls, and each curve runs from 0 to 1, give or take float rounding.
 */
namespace Versefold.Platform.Tweening;

/// <summary>The easing curves: progress 0 to 1 in, eased progress out (Back and Elastic overshoot).</summary>
public static class EaseCurves
{
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    public static float Evaluate(Ease ease, float p)
    {
        // The Circ curves need this range: a p above 1 would put a negative number under their
        // square roots and give NaN.
        p = Math.Clamp(p, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return p;
            case Ease.InSine: return 1f - MathF.Cos(p * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(p * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * p) - 1f) / 2f;
            case Ease.InQuad: return p * p;
            case Ease.OutQuad: return 1f - ((1f - p) * (1f - p));
            // The halves meet at 0.5, where both give 0.5; p = 0.75 gives 1 - 0.25 / 2 = 0.875.
            // The cubic, quartic and quintic InOut curves join the same way.
            case Ease.InOutQuad: return p < 0.5f ? 2f * p * p : 1f - (MathF.Pow((-2f * p) + 2f, 2f) / 2f);
            case Ease.InCubic: return p * p * p;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - p, 3f);
            case Ease.InOutCubic: return p < 0.5f ? 4f * p * p * p : 1f - (MathF.Pow((-2f * p) + 2f, 3f) / 2f);
            case Ease.InQuart: return p * p * p * p;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - p, 4f);
            case Ease.InOutQuart: return p < 0.5f ? 8f * p * p * p * p : 1f - (MathF.Pow((-2f * p) + 2f, 4f) / 2f);
            case Ease.InQuint: return p * p * p * p * p;
            case Ease.OutQuint: return 1f - MathF.Pow(1f - p, 5f);
            case Ease.InOutQuint: return p < 0.5f ? 16f * p * p * p * p * p : 1f - (MathF.Pow((-2f * p) + 2f, 5f) / 2f);
            // 2^-10 is about 0.001, so without the test for 0 the curve would start with a small
            // jump.
            case Ease.InExpo: return p == 0f ? 0f : MathF.Pow(2f, (10f * p) - 10f);
            case Ease.OutExpo: return p == 1f ? 1f : 1f - MathF.Pow(2f, -10f * p);
            case Ease.InOutExpo:
                if (p == 0f || p == 1f)
                {
                    return p;
                }

                return p < 0.5f ? MathF.Pow(2f, (20f * p) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * p) + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - (p * p));
            case Ease.OutCirc: return MathF.Sqrt(1f - ((p - 1f) * (p - 1f)));
            case Ease.InOutCirc:
                return p < 0.5f
                    ? (1f - MathF.Sqrt(1f - MathF.Pow(2f * p, 2f))) / 2f
                    : (MathF.Sqrt(1f - MathF.Pow((-2f * p) + 2f, 2f)) + 1f) / 2f;
            // The subtracted term wins early on: p = 0.5 gives about 0.338 - 0.425 = -0.088, a dip
            // below the start value.
            case Ease.InBack: return ((Back + 1f) * p * p * p) - (Back * p * p);
            case Ease.OutBack: return 1f + ((Back + 1f) * MathF.Pow(p - 1f, 3f)) + (Back * MathF.Pow(p - 1f, 2f));
            case Ease.InOutBack:
                return p < 0.5f
                    ? MathF.Pow(2f * p, 2f) * (((BackInOut + 1f) * 2f * p) - BackInOut) / 2f
                    : ((MathF.Pow((2f * p) - 2f, 2f) * (((BackInOut + 1f) * ((p * 2f) - 2f)) + BackInOut)) + 2f) / 2f;
            case Ease.InElastic:
                // The ends are returned as they are because the decaying sine is not quite 0 at p
                // = 0.
                return p is 0f or 1f ? p : -MathF.Pow(2f, (10f * p) - 10f) * MathF.Sin(((p * 10f) - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return p is 0f or 1f ? p : (MathF.Pow(2f, -10f * p) * MathF.Sin(((p * 10f) - 0.75f) * (2f * MathF.PI / 3f))) + 1f;
            case Ease.InOutElastic:
                if (p is 0f or 1f)
                {
                    return p;
                }

                // With this factor the sine is -1 at p = 0.5, so both halves give 0.5 there and
                // join without a jump.
                const float c5 = 2f * MathF.PI / 4.5f;
                return p < 0.5f
                    ? -(MathF.Pow(2f, (20f * p) - 10f) * MathF.Sin(((20f * p) - 11.125f) * c5)) / 2f
                    : (MathF.Pow(2f, (-20f * p) + 10f) * MathF.Sin(((20f * p) - 11.125f) * c5) / 2f) + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - p);
            case Ease.OutBounce: return OutBounce(p);
            // Each half is a bounce squeezed into half the time and height; p = 0.25 gives (1 -
            // OutBounce(0.5)) / 2 = (1 - 0.765625) / 2, about 0.117.
            case Ease.InOutBounce: return p < 0.5f ? (1f - OutBounce(1f - (2f * p))) / 2f : (1f + OutBounce((2f * p) - 1f)) / 2f;
            default: return p;
        }
    }

    /// <summary>
    /// Four parabolas that touch 1 where they meet, at p of about 0.364, 0.727 and 0.909. The order
    /// of the tests matters, since each one checks only its upper bound.
    /// </summary>
    private static float OutBounce(float p)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (p < 1f / d1)
        {
            return n1 * p * p;
        }

        if (p < 2f / d1)
        {
            // Centres the parabola on its lowest point, p of about 0.545, where the value is 0.75;
            // at either edge 0.25 is added, which makes 1.
            p -= 1.5f / d1;
            return (n1 * p * p) + 0.75f;
        }

        if (p < 2.5f / d1)
        {
            p -= 2.25f / d1;
            return (n1 * p * p) + 0.9375f;
        }

        p -= 2.625f / d1;
        return (n1 * p * p) + 0.984375f;
    }
}
