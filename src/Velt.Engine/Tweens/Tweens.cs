using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Makes tweens and sequences; each starts running with the next frame. A tween made for a
/// destroyed target is returned already ended: it never runs and calls nothing.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens the frame still steps (sequences count once, with their members).</summary>
    public static int RunningCount => TweenManager.Count;

    public static Tween Float(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(new ValueTween<float, FloatInterpolator>(getter, setter, end, duration));

    public static Tween Vector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Start(new ValueTween<Vector2, Vector2Interpolator>(getter, setter, end, duration));

    public static Tween Vector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Start(new ValueTween<Vector3, Vector3Interpolator>(getter, setter, end, duration));

    public static Tween Colour(Func<Colour> getter, Action<Colour> setter, Colour end, float duration) =>
        Start(new ValueTween<Colour, ColourInterpolator>(getter, setter, end, duration));

    public static Sequence Sequence() => Start(new Sequence());

    /// <summary>Ends every running tween, completing each first when <paramref name="complete"/> is true.</summary>
    public static void KillAll(bool complete = false) => TweenManager.KillAll(complete);

    /// <summary>The same tween, tied to <paramref name="target"/>: ended at once when it is destroyed already.</summary>
    internal static T On<T>(this T tween, object target) where T : Tween
    {
        tween.Target = target;
        if (tween.TargetIsGone())
            tween.Kill();
        return tween;
    }

    private static T Start<T>(T tween) where T : Tween
    {
        TweenManager.Add(tween);
        return tween;
    }
}
