/*
 * Measures and places children in a line, with one set of rules along the main axis and another
 * across it. ComputeSizes gathers the children and reports the group's own sizes to whatever lays
 * it out; Arrange later divides the rectangle the group actually received. Both take each child's
 * wishes from ChildSizes, so the control and expand switches affect measuring and placing alike.
 * The group's rectangle must have its final size before Arrange runs.
 */
namespace Velt.Engine;

/// <summary>Lines its children up along one axis, left to right or top to bottom.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private readonly Axis m_mainAxis;
    private float m_spacing;
    private bool m_controlChildWidth = true, m_controlChildHeight = true;
    private bool m_childForceExpandWidth, m_childForceExpandHeight;

    private protected LinearLayoutGroup(Axis mainAxis) => m_mainAxis = mainAxis;

    /// <summary>Space between two neighbours along the line.</summary>
    [TemplateField("spacing")]
    public float Spacing { get => m_spacing; set { m_spacing = value; SetDirty(); } }

    /// <summary>Whether the group sets its children's widths from their layout sizes, or only places them.</summary>
    [TemplateField("controlChildWidth")]
    public bool ControlChildWidth { get => m_controlChildWidth; set { m_controlChildWidth = value; SetDirty(); } }

    [TemplateField("controlChildHeight")]
    public bool ControlChildHeight { get => m_controlChildHeight; set { m_controlChildHeight = value; SetDirty(); } }

    /// <summary>Children share the spare width as if each were flexible.</summary>
    [TemplateField("childForceExpandWidth")]
    public bool ChildForceExpandWidth { get => m_childForceExpandWidth; set { m_childForceExpandWidth = value; SetDirty(); } }

    [TemplateField("childForceExpandHeight")]
    public bool ChildForceExpandHeight { get => m_childForceExpandHeight; set { m_childForceExpandHeight = value; SetDirty(); } }

    internal override void ComputeSizes()
    {
        CollectChildren();
        ComputeAxis(Axis.Horizontal);
        ComputeAxis(Axis.Vertical);
    }

    internal override void Arrange()
    {
        CollectChildren();
        // ArrangeAlong counts the gaps as Count - 1, which would be -1 for an empty list.
        if (LaidOutChildren.Count == 0)
            return;
        ArrangeAlong(m_mainAxis);
        ArrangeAcross(m_mainAxis == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal);
    }

    /// <summary>
    /// Along the line the children's sizes add up; across it the largest one decides. Minimums of
    /// 20 and 30 with spacing 10 and a total padding of 10 report 70 along the line, but 40 across
    /// it.
    /// </summary>
    private void ComputeAxis(Axis axis)
    {
        var along = axis == m_mainAxis;
        float min = 0, preferred = 0, flexible = 0;
        var children = LaidOutChildren;
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out var childMin, out var childPreferred, out var childFlexible);
            if (along)
            {
                min += childMin;
                preferred += childPreferred;
                flexible += childFlexible;
            }
            else
            {
                min = MathF.Max(min, childMin);
                preferred = MathF.Max(preferred, childPreferred);
                flexible = MathF.Max(flexible, childFlexible);
            }
        }
        var gaps = along && children.Count > 1 ? m_spacing * (children.Count - 1) : 0;
        var padding = PaddingTotal(axis);
        // Gaps and padding are fixed lengths, so they enter the minimum and preferred sizes but
        // not the flexible share.
        SetSizes(axis, min + gaps + padding, preferred + gaps + padding, flexible);
    }

    /// <summary>
    /// Along the line: below the preferred total the children shrink towards their minimum sizes
    /// together; above it the flexible ones share the rest; what is still left aligns the line.
    /// </summary>
    private void ArrangeAlong(Axis axis)
    {
        var children = LaidOutChildren;
        float sumMin = 0, sumPreferred = 0, sumFlexible = 0;
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out var min, out var preferred, out var flexible);
            sumMin += min;
            sumPreferred += preferred;
            sumFlexible += flexible;
        }
        var inner = SizeOf(Rectangle, axis) - PaddingTotal(axis);
        var available = inner - m_spacing * (children.Count - 1);
        // The fraction of the way from minimum to preferred that fits. With minimums totalling
        // 100, preferred sizes totalling 200 and 150 available, it is 0.5. Below the minimum total
        // it stays 0 and the line overflows; when both totals are equal it is 1, which avoids
        // dividing by zero.
        var shrink = sumPreferred > sumMin ? Math.Clamp((available - sumMin) / (sumPreferred - sumMin), 0f, 1f) : 1f;
        var spare = MathF.Max(0, available - sumPreferred);
        var used = m_spacing * (children.Count - 1);
        // The sizes are totalled before anything is placed, because alignment needs the full
        // length of the line to find the first position.
        for (var i = 0; i < children.Count; i++)
            used += SizeAlong(children[i], axis, shrink, spare, sumFlexible);
        // An overflowing line gets no negative offset: it starts at the padding whatever the
        // alignment.
        var position = PaddingStart(axis) + MathF.Max(0, inner - used) * AlignmentFraction(axis);
        for (var i = 0; i < children.Count; i++)
        {
            var size = SizeAlong(children[i], axis, shrink, spare, sumFlexible);
            Place(children[i], axis, position, size);
            position += size + m_spacing;
        }
    }

    private float SizeAlong(RectangleTransform child, Axis axis, float shrink, float spare, float sumFlexible)
    {
        ChildSizes(child, axis, out var min, out var preferred, out var flexible);
        var size = min + (preferred - min) * shrink;
        // Shares are relative to the sum, so flexible values of 1 and 3 split a spare 100 into 25
        // and 75, and a single child with 0.2 still takes it all.
        if (sumFlexible > 0)
            size += spare * flexible / sumFlexible;
        return size;
    }

    /// <summary>
    /// Each child is sized on its own against the full inner length. With 100 inside, a child of
    /// minimum 20 and preferred 60 gets 60, or 100 if flexible. With only 10 inside it gets 20, and
    /// the negative remainder times the alignment fraction spreads the overflow: centred, it starts
    /// 5 before the padding edge.
    /// </summary>
    private void ArrangeAcross(Axis axis)
    {
        var inner = SizeOf(Rectangle, axis) - PaddingTotal(axis);
        var children = LaidOutChildren;
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out var min, out var preferred, out var flexible);
            // Math.Clamp throws when its lower bound exceeds its upper one; LayoutSizes.Preferred
            // is never below the minimum, and the flexible case takes the larger of the two.
            var size = Controls(axis)
                ? Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, inner) : preferred)
                : SizeOf(children[i], axis);
            Place(children[i], axis, PaddingStart(axis) + (inner - size) * AlignmentFraction(axis), size);
        }
    }

    private void ChildSizes(RectangleTransform child, Axis axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = LayoutSizes.Min(child, axis);
            preferred = LayoutSizes.Preferred(child, axis);
            flexible = LayoutSizes.Flexible(child, axis);
        }
        else
        {
            // An uncontrolled child counts with its present size as both minimum and preferred, so
            // shrinking leaves it alone.
            min = preferred = SizeOf(child, axis);
            flexible = 0;
        }
        // Raises the share to at least 1 without lowering a larger one: children with 0 and 2
        // become 1 and 2, and so still share unevenly.
        if (axis == Axis.Horizontal ? m_childForceExpandWidth : m_childForceExpandHeight)
            flexible = MathF.Max(flexible, 1f);
    }

    private bool Controls(Axis axis) => axis == Axis.Horizontal ? m_controlChildWidth : m_controlChildHeight;
}
