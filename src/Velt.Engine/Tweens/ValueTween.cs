/*
 * Drives one value: Begin fixes both ends once, and Apply mixes them and calls the setter,
 * overwriting changes made elsewhere between steps.
 */
namespace Velt.Engine;

/// <summary>A tween of one value between a getter and a setter: the start is read at the first step.</summary>
internal sealed class ValueTween<T, TInterpolator> : Tween where TInterpolator : struct, IInterpolator<T>
{
    private readonly Func<T> m_getter;
    private readonly Action<T> m_setter;
    private readonly T m_end;
    private T m_from = default!;
    private T m_to = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration)
        : base(duration)
    {
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_end = end;
    }

    private protected override void Begin()
    {
        m_from = m_getter();
        // From 10 with an end of 5, a relative tween runs to 15.
        m_to = IsRelative ? default(TInterpolator).Add(m_from, m_end) : m_end;
    }

    private protected override void Apply(float eased)
    {
        // Back and elastic curves take eased outside 0 to 1, so the value can pass either end.
        var value = default(TInterpolator).Lerp(m_from, m_to, eased);
        m_setter(Snapping ? default(TInterpolator).Round(value) : value);
    }
}
