/*
 * Turns a tween's linear progress into the eased progress its value is interpolated with.
 * Tween.Advance divides the time since the start by the duration, passes that to the evaluation
 * and hands the result to Apply. No state is kept, so a result depends only on the ease and the
 * progress.
 */
namespace Sombrix.Platform.Tweens;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    /// <summary>Take the tween facility's default ease (out-quadratic unless changed).</summary>
    Unset = 0,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
}

/// <summary>The ease curves: progress 0..1 in, shaped progress out (0 at 0 and 1 at 1).</summary>
public static class Easing
{
    public static double Evaluate(Ease ease, double t)
    {
        // Pins the ends exactly: the InExpo formula alone would give 2^-10, about 0.001, at 0, and
        // OutExpo about 0.999 at 1.
        if (t <= 0)
            return 0;
        if (t >= 1)
            return 1;
        const double back = 1.70158;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2 - t);
            case Ease.InOutQuad:
                // Both halves give 0.5 at the midpoint, so the curve has no jump there.
                return t < 0.5 ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                var u = t - 1;
                return u * u * u + 1;
            }
            case Ease.InOutCubic:
                return t < 0.5 ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.InSine:
                return 1 - Math.Cos(t * Math.PI / 2);
            case Ease.OutSine:
                return Math.Sin(t * Math.PI / 2);
            case Ease.InOutSine:
                return -0.5 * (Math.Cos(Math.PI * t) - 1);
            case Ease.InExpo:
                return Math.Pow(2, 10 * (t - 1));
            case Ease.OutExpo:
                return 1 - Math.Pow(2, -10 * t);
            case Ease.InOutExpo:
                return t < 0.5 ? 0.5 * Math.Pow(2, 20 * t - 10) : 1 - 0.5 * Math.Pow(2, -20 * t + 10);
            case Ease.InBack:
                // Goes negative early on: 0.5 gives about -0.088, so the value first backs away
                // from its end.
                return t * t * ((back + 1) * t - back);
            case Ease.OutBack:
            {
                var u = t - 1;
                return u * u * ((back + 1) * u + back) + 1;
            }
            case Ease.InOutBack:
            {
                const double s = back * 1.525;
                var u = t * 2;
                if (u < 1)
                    return 0.5 * (u * u * ((s + 1) * u - s));
                // Shifts the second half to -1..0, where the mirrored curve continues from 0.5.
                u -= 2;
                return 0.5 * (u * u * ((s + 1) * u + s) + 2);
            }
            // Unset, which DefaultEase may still hold, and undefined values ease as OutQuad.
            default:
                return t * (2 - t);
        }
    }
}
