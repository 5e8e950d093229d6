namespace Velt.Engine;

/// <summary>Tints a slot towards keyed colours (red, green, blue, alpha).</summary>
public sealed class ColourTimeline(int slot, Keys keys) : Timeline
{
    public int Slot { get; } = slot;

    public override float Duration => keys.LastTime;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (key, fraction) = keys.Locate(time);
        var target = skeleton.Slots[Slot];
        var setup = target.Data.Colour;
        var c = target.Colour;
        target.Colour = new Colour(
            c.R + (keys.Value(key, fraction, 0) - setup.R) * alpha,
            c.G + (keys.Value(key, fraction, 1) - setup.G) * alpha,
            c.B + (keys.Value(key, fraction, 2) - setup.B) * alpha,
            c.A + (keys.Value(key, fraction, 3) - setup.A) * alpha);
    }
}

/// <summary>
/// Shows a keyed attachment (or none) in a slot, from its key to the next. Attachments do not blend: while two
/// animations cross, the one weighted at least half shows its own.
/// </summary>
public sealed class AttachmentTimeline(int slot, float[] times, string?[] names) : Timeline
{
    private readonly Keys m_keys = new(times, new float[times.Length], new bool[times.Length]);

    public int Slot { get; } = slot;

    public override float Duration => m_keys.LastTime;

    /// <summary>The attachment names, one per key (null hides the slot's attachment).</summary>
    public IReadOnlyList<string?> Names => names;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f || time < m_keys.Time(0))
            return;
        skeleton.Slots[Slot].SetAttachment(names[m_keys.Locate(time).Key]);
    }
}
