/*
 * Turns a tween's linear progress into the progress it shows; Tween.GoTo evaluates it at each
 * step, after reversing progress for a yoyo loop. Most "out" curves are the "in" curve turned
 * round, 1 - in(1 - t), while bounce is written as "out" and turned into "in". Nothing here keeps
 * state, and progress is not clamped.
 */
namespace Velt.Engine;

/// <summary>
/// The easing curves: progress 0 to 1 in, eased progress out (0 at 0 and 1 at 1; back and elastic
/// overshoot in between). Each "in-out" curve is its "in" curve over the first half and its "out" curve over the second.
/// </summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The in-out arms that use InOut come back here with an "in" member, so the recursion is one
    /// level deep.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        Ease.InQuad => InPower(t, 2),
        Ease.OutQuad => OutPower(t, 2),
        Ease.InOutQuad => InOut(Ease.InQuad, t),
        Ease.InCubic => InPower(t, 3),
        Ease.OutCubic => OutPower(t, 3),
        Ease.InOutCubic => InOut(Ease.InCubic, t),
        Ease.InQuart => InPower(t, 4),
        Ease.OutQuart => OutPower(t, 4),
        Ease.InOutQuart => InOut(Ease.InQuart, t),
        Ease.InQuint => InPower(t, 5),
        Ease.OutQuint => OutPower(t, 5),
        Ease.InOutQuint => InOut(Ease.InQuint, t),
        Ease.InExpo => InExpo(t),
        Ease.OutExpo => 1 - InExpo(1 - t),
        Ease.InOutExpo => InOut(Ease.InExpo, t),
        Ease.InCirc => InCirc(t),
        Ease.OutCirc => 1 - InCirc(1 - t),
        Ease.InOutCirc => InOut(Ease.InCirc, t),
        Ease.InBack => InBack(t),
        Ease.OutBack => 1 - InBack(1 - t),
        Ease.InOutBack => InOut(Ease.InBack, t),
        Ease.InElastic => InElastic(t),
        Ease.OutElastic => 1 - InElastic(1 - t),
        Ease.InOutElastic => InOut(Ease.InElastic, t),
        Ease.InBounce => 1 - OutBounce(1 - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "no such ease"),
    };

    private static float InPower(float t, int power) => MathF.Pow(t, power);

    private static float OutPower(float t, int power) => 1 - MathF.Pow(1 - t, power);

    /// <summary>The "in" curve at double speed over the first half, mirrored over the second.</summary>
    private static float InOut(Ease inEase, float t) =>
        t < 0.5f ? Evaluate(inEase, 2 * t) / 2 : 1 - Evaluate(inEase, 2 - 2 * t) / 2;

    /// <summary>
    /// The power alone gives about 0.001 at 0, so the start is pinned to exactly 0.
    /// </summary>
    private static float InExpo(float t) => t <= 0 ? 0 : MathF.Pow(2, 10 * t - 10);

    /// <summary>
    /// Above 1 the root's argument turns negative and the result is NaN.
    /// </summary>
    private static float InCirc(float t) => 1 - MathF.Sqrt(1 - t * t);

    /// <summary>
    /// Negative until t is about 0.63, lowest at about -0.1 near 0.42.
    /// </summary>
    private static float InBack(float t) => (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t;

    private static float InElastic(float t) =>
        t <= 0 ? 0 : t >= 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((10 * t - 10.75f) * (2 * MathF.PI / 3));

    private static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches 1 at t = 1 / d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
            return n * t * t;
        // The assignment runs first, so both factors use t measured from the arc's lowest point:
        // 0.5 becomes about -0.045, giving 0.7656.
        if (t < 2 / d)
            return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d)
            return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
