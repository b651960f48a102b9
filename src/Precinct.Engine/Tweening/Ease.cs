/*
 * Turns a tween's linear progress into eased progress. Evaluate picks the curve, and an undefined
 * enum value falls back to linear. Nothing here clamps t: Tween.Step keeps it below 1 by finishing
 * with exactly 1 instead of evaluating the end.
 */
namespace Precinct.Engine.Tweening;

public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
    OutBounce,
}

/// <summary>Each curve is one "in" function; the out and in-out forms are derived from it.</summary>
public static class Easing
{
    /// <summary>The ease every tween gets unless told otherwise.</summary>
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => Quad(t),
        Ease.OutQuad => Out(Quad, t),
        Ease.InOutQuad => InOut(Quad, t),
        Ease.InCubic => Cubic(t),
        Ease.OutCubic => Out(Cubic, t),
        Ease.InOutCubic => InOut(Cubic, t),
        Ease.InSine => Sine(t),
        Ease.OutSine => Out(Sine, t),
        Ease.InOutSine => InOut(Sine, t),
        Ease.InBack => Back(t),
        Ease.OutBack => Out(Back, t),
        Ease.InOutBack => InOut(Back, t),
        Ease.OutBounce => Out(BounceIn, t),
        _ => t,
    };

    private static float Quad(float t) => t * t;
    private static float Cubic(float t) => t * t * t;
    private static float Sine(float t) => 1f - MathF.Cos(t * MathF.PI / 2f);
    /// <summary>
    /// Dips below 0 before rising: Back(0.5) is about -0.088, so OutBack gives about 1.088 halfway
    /// and setters receive values outside 0..1.
    /// </summary>
    private static float Back(float t) { const float s = 1.70158f; return t * t * ((s + 1f) * t - s); }

    /// <summary>
    /// The mirror of BounceOut, so Out(BounceIn, t) mirrors it back to BounceOut(t).
    /// </summary>
    private static float BounceIn(float t) => 1f - BounceOut(1f - t);

    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Shifting t centres each later arc on its own low point: t = 0.5 becomes about -0.045 and
        // gives 0.7656.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float Out(Func<float, float> inFn, float t) => 1f - inFn(1f - t);
    /// <summary>
    /// Each half runs the in curve at double speed and half height, so both meet at 0.5; InOutQuad
    /// at 0.75 gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOut(Func<float, float> inFn, float t) => t < 0.5f ? inFn(t * 2f) / 2f : 1f - inFn((1f - t) * 2f) / 2f;
}
