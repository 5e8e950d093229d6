using System.Numerics;

namespace Velt.Engine;

/// <summary>The list's movement along its one direction: drag, wheel, inertia, edges and jumps, all on the double offset.</summary>
public partial class RecyclingListView
{
    private bool m_dragging;
    private float m_pointerStart;
    private double m_dragStartOffset;
    private double m_previousOffset;
    private (double Offset, double View)? m_laidOut;
    private Tween? m_jump;

    /// <summary>
    /// Scrolls to the place <see cref="GetJumpOffset"/> gives for the cell, at once when
    /// <paramref name="tweenTime"/> is 0, else over that many seconds with <paramref name="tweenType"/>;
    /// then calls <paramref name="jumpComplete"/>. A drag, or another jump, stops a running one without its callback.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset, float cellOffset, bool useSpacing, Ease tweenType, float tweenTime, TweenCallback? jumpComplete)
    {
        if (!(tweenTime >= 0) || float.IsInfinity(tweenTime))
            throw new ArgumentOutOfRangeException(nameof(tweenTime), tweenTime, "a jump lasts zero or more seconds");
        var target = GetJumpOffset(dataIndex, scrollerOffset, cellOffset, useSpacing);
        StopJump();
        StopMovement();
        if (tweenTime == 0)
        {
            m_offset = target;
            LayOut();
            jumpComplete?.Invoke();
            return;
        }
        var from = m_offset;
        var progress = 0f;
        var jump = Tweens.Float(() => progress, p =>
        {
            progress = p;
            m_offset = p >= 1 ? target : from + (target - from) * p;
            LayOut();
        }, 1, tweenTime);
        jump.Ease = tweenType;
        jump.Target = this;
        jump.OnCompleteCallback = () =>
        {
            m_jump = null;
            jumpComplete?.Invoke();
        };
        m_jump = jump;
    }

    public override void OnBeginDrag(PointerEvent pointer)
    {
        if (!IsActiveAndEnabled || !PointerAlong(pointer, out m_pointerStart))
            return;
        StopJump();
        StopMovement();
        m_dragStartOffset = m_offset;
        m_dragging = true;
    }

    public override void OnDrag(PointerEvent pointer)
    {
        if (!m_dragging || !IsActiveAndEnabled || !PointerAlong(pointer, out var along))
            return;
        // Content follows the pointer: up (or left) brings later cells into view.
        var moved = along - m_pointerStart;
        var offset = m_dragStartOffset + (ScrollDirection == Axis.Vertical ? moved : -moved);
        m_offset = Edges switch
        {
            EdgeMode.Clamped => Math.Clamp(offset, 0, ScrollSize),
            EdgeMode.Elastic => Stretched(offset),
            _ => offset,
        };
        LayOut();
    }

    public override void OnEndDrag(PointerEvent pointer) => m_dragging = false;

    public override void OnScroll(PointerEvent pointer)
    {
        if (!IsActiveAndEnabled)
            return;
        var wheel = pointer.ScrollDelta;
        // Turning the wheel down brings later cells into view; a wheel that only turns up and down scrolls a horizontal list too.
        var turn = ScrollDirection == Axis.Vertical ? -wheel.Y : wheel.X != 0 ? wheel.X : -wheel.Y;
        StopJump();
        var offset = m_offset + turn * WheelStep;
        m_offset = Edges == EdgeMode.Clamped ? Math.Clamp(offset, 0, ScrollSize) : offset;
        LayOut();
    }

    /// <summary>Inertia and springing back while not dragged, then the cells for where the list is, then the position report.</summary>
    protected internal override void OnLateFrame()
    {
        var delta = Clock.UnscaledDeltaTime;
        if (m_dragging && Inertia && delta > 0)
            Speed = Lerp(Speed, (float)((m_offset - m_previousOffset) / delta), MathF.Min(1, delta * 10));
        else if (!m_dragging && m_jump == null && delta > 0)
            Settle(delta);
        if (m_reloadPending || m_laidOut != (m_offset, ViewLength))
            LayOut();
        m_laidOut = (m_offset, ViewLength);
        if (m_reportedOffset != m_offset)
        {
            var size = ScrollSize;
            var share = size > 0 ? (float)(m_offset / size) : 0;
            ValueChanged.Raise(ScrollDirection == Axis.Vertical ? new Vector2(0, 1 - share) : new Vector2(share, 0));
        }
        m_reportedOffset = m_offset;
        m_previousOffset = m_offset;
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        m_dragging = false;
    }

    /// <summary>Left alone, an elastic overshoot springs back; otherwise the inertia carries the list on and slows.</summary>
    private void Settle(float delta)
    {
        var size = ScrollSize;
        var back = m_offset < 0 ? -m_offset : m_offset > size ? size - m_offset : 0;
        var speed = Speed;
        if (Edges == EdgeMode.Elastic && back != 0)
        {
            // The spring only nears the edge; the last fraction of a unit is put right at once.
            if (Math.Abs(back) < 0.5)
            {
                m_offset += back;
                speed = 0;
            }
            else
                m_offset += Spring.Damp(0, (float)back, ref speed, SpringBackTime, delta);
        }
        else if (Inertia && speed != 0)
        {
            speed *= MathF.Pow(SpeedKeptPerSecond, delta);
            if (MathF.Abs(speed) < 1)
                speed = 0;
            m_offset += speed * delta;
            if (Edges == EdgeMode.Clamped && (m_offset < 0 || m_offset > size))
            {
                m_offset = Math.Clamp(m_offset, 0, size);
                speed = 0;
            }
        }
        else
            speed = 0;
        Speed = speed;
    }

    /// <summary>An elastic edge shows less and less of a pull beyond it.</summary>
    private double Stretched(double offset)
    {
        var size = ScrollSize;
        var view = (float)ViewLength;
        if (offset < 0)
            return -RubberBand((float)-offset, view);
        if (offset > size)
            return size + RubberBand((float)(offset - size), view);
        return offset;
    }

    /// <summary>The list's speed in offset units per second, kept in the scroll view's velocity (content moving up, or left).</summary>
    private float Speed
    {
        get => ScrollDirection == Axis.Vertical ? Velocity.Y : -Velocity.X;
        set => Velocity = ScrollDirection == Axis.Vertical ? new Vector2(0, value) : new Vector2(-value, 0);
    }

    private bool PointerAlong(PointerEvent pointer, out float along)
    {
        along = 0;
        if (Viewport is not { } viewport || !viewport.ScreenPointToLocalPoint(pointer.Position, pointer.PressCamera, out var local))
            return false;
        along = ScrollDirection == Axis.Vertical ? local.Y : local.X;
        return true;
    }

    private void StopJump()
    {
        m_jump?.Kill();
        m_jump = null;
    }

    private static float Lerp(float from, float to, float t) => from + (to - from) * t;
}
