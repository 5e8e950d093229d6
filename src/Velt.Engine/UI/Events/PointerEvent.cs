using System.Numerics;

namespace Velt.Engine;

/// <summary>What the receivers of one pointer's events learn about it; one lives per pointer while it is listed.</summary>
public sealed class PointerEvent
{
    internal PointerEvent(int pointerId) => PointerId = pointerId;

    /// <summary>The mouse is 0; other fingers keep the numbers <see cref="Input"/> gives them.</summary>
    public int PointerId { get; }

    /// <summary>Screen pixels from the lower-left corner.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>This frame's wheel movement.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>This frame's zoom gesture as a factor of the size (1: none); the mouse's pointer only.</summary>
    public float ZoomFactor { get; internal set; } = 1f;

    public bool IsPressed { get; internal set; }

    /// <summary>The receiver of the press (the first down receiver up the hierarchy, else the first click receiver), which gets the release.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The receiver of the drag: known from the press on, dragging once <see cref="IsDragging"/>.</summary>
    public SceneObject? DraggedObject { get; internal set; }

    /// <summary>The front-most object under the pointer.</summary>
    public SceneObject? EnteredObject { get; internal set; }

    /// <summary>The objects the pointer is in: <see cref="EnteredObject"/> and every object above it.</summary>
    public IReadOnlyList<SceneObject> Hovered => HoveredList;

    internal List<SceneObject> HoveredList { get; } = new();

    public bool IsDragging { get; internal set; }

    /// <summary>The front-most hit under the pointer this frame, if any.</summary>
    public RayCastHit? CurrentRayCast { get; internal set; }

    /// <summary>The hit the press began on.</summary>
    public RayCastHit? PressRayCast { get; internal set; }

    /// <summary>The camera of the canvas pressed on; null for an overlay canvas, whose world is the screen.</summary>
    public Camera? PressCamera { get; internal set; }

    /// <summary>Clicks in quick succession on one object: 1, 2, ...</summary>
    public int ClickCount { get; internal set; }

    /// <summary><see cref="Clock.UnscaledTime"/> of the last click.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>The click receiver of the current press, clicked if the pointer is released over it.</summary>
    internal SceneObject? Clickable { get; set; }

    /// <summary>What the previous click went to, to count multiple clicks.</summary>
    internal SceneObject? ClickedBefore { get; set; }

    internal void RememberClicks(PointerEvent before)
    {
        ClickedBefore = before.ClickedBefore;
        ClickTime = before.ClickTime;
        ClickCount = before.ClickCount;
    }

    public override string ToString() => $"pointer {PointerId} at {Position}";
}
