/*
 * Turns a tween's linear progress into shaped progress, without keeping any state. Evaluate clamps
 * its input to the ends, then picks a formula by the Ease value; the power curves from quad to
 * quint share In, Out and InOut, which rest on Pow, while the others are written out in place.
 * Between the ends the back curves leave the 0..1 range, so callers must cope with results below 0
 * or above 1.
 */
namespace Tidewright.Engine;

/// <summary>The shape of a tween's progress over one loop.</summary>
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
    InBack, OutBack, InOutBack,
}

/// <summary>The standard ease curves: each maps progress 0..1 to eased progress, 0 to 0 and 1 to 1.</summary>
public static class Eases
{
    // overshoot of the back curves (about 10 %)
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    public static float Evaluate(Ease ease, float p)
    {
        // the ends are exact whatever the curve's float rounding, so a finished tween lands on its end value
        if (p <= 0f) return 0f;
        if (p >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(p * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(p * MathF.PI / 2f);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * p)) / 2f;
            case Ease.InQuad: return In(p, 2);
            case Ease.OutQuad: return Out(p, 2);
            case Ease.InOutQuad: return InOut(p, 2);
            case Ease.InCubic: return In(p, 3);
            case Ease.OutCubic: return Out(p, 3);
            case Ease.InOutCubic: return InOut(p, 3);
            case Ease.InQuart: return In(p, 4);
            case Ease.OutQuart: return Out(p, 4);
            case Ease.InOutQuart: return InOut(p, 4);
            case Ease.InQuint: return In(p, 5);
            case Ease.OutQuint: return Out(p, 5);
            case Ease.InOutQuint: return InOut(p, 5);
            // At p near 0 this still gives about 2^-10, roughly 0.001, so only the early return
            // above makes the start exactly 0; OutExpo likewise relies on the one for 1.
            case Ease.InExpo: return MathF.Pow(2f, 10f * p - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * p);
            case Ease.InOutExpo: return p < 0.5f ? MathF.Pow(2f, 20f * p - 10f) / 2f : (2f - MathF.Pow(2f, -20f * p + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - p * p);
            case Ease.OutCirc: return MathF.Sqrt(1f - (p - 1f) * (p - 1f));
            case Ease.InOutCirc:
                return p < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * p * p)) / 2f
                    : (MathF.Sqrt(1f - (2f - 2f * p) * (2f - 2f * p)) + 1f) / 2f;
            // Dips to about -0.1 near p = 0.42 before rising to 1.
            case Ease.InBack: return (Back + 1f) * p * p * p - Back * p * p;
            case Ease.OutBack:
            {
                float q = p - 1f;
                return 1f + (Back + 1f) * q * q * q + Back * q * q;
            }
            case Ease.InOutBack:
            {
                // Runs 0..2 so that each half spans one unit; both branches give 0.5 at p = 0.5,
                // which keeps the curve joined.
                float q = 2f * p;
                return p < 0.5f
                    ? q * q * ((BackInOut + 1f) * q - BackInOut) / 2f
                    : ((q - 2f) * (q - 2f) * ((BackInOut + 1f) * (q - 2f) + BackInOut) + 2f) / 2f;
            }
            // Linear lands here, as does any value without a case.
            default: return p;
        }
    }

    private static float In(float p, int power) => Pow(p, power);
    /// <summary>
    /// In mirrored through the centre: p = 0.25 with power 2 gives 1 - 0.75² = 0.4375.
    /// </summary>
    private static float Out(float p, int power) => 1f - Pow(1f - p, power);

    /// <summary>
    /// The factor 2^(power-1) brings the first half to 0.5 at the middle: with power 3, p = 0.25
    /// gives 4 * 0.015625 = 0.0625, and p = 0.75 gives 0.9375.
    /// </summary>
    private static float InOut(float p, int power) =>
        p < 0.5f ? Pow(2f, power - 1) * Pow(p, power) : 1f - Pow(2f - 2f * p, power) / 2f;

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
