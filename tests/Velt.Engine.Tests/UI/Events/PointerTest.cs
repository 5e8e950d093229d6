using System.Numerics;

namespace Velt.Engine.Tests.UI.Events;

using Input = Velt.Engine.Input;

/// <summary>A UI test that feeds pointers to the event system and runs a real frame for each step.</summary>
public abstract class PointerTest : UITest
{
    private static Vector2 s_mouse;

    /// <summary>One frame with the mouse pressed at (x, y): a press, or a move while pressed.</summary>
    protected static void Down(float x, float y) => MouseFrame(new Vector2(x, y), pressed: true);

    /// <summary>One frame with the mouse released where it is.</summary>
    protected static void Up() => MouseFrame(s_mouse, pressed: false);

    protected static void Hover(float x, float y) => MouseFrame(new Vector2(x, y), pressed: false);

    protected static void Wheel(float x, float y, float turn)
    {
        Input.FeedScroll(new Vector2(0, turn));
        MouseFrame(new Vector2(x, y), pressed: false);
    }

    /// <summary>The mouse goes down at the first point, moves through the others (one frame each) and is released.</summary>
    protected static void Swipe(params Vector2[] points)
    {
        foreach (var p in points)
            Down(p.X, p.Y);
        Up();
    }

    protected static void Tap(float x, float y) => Swipe(new Vector2(x, y));

    private static void MouseFrame(Vector2 position, bool pressed)
    {
        s_mouse = position;
        Input.FeedPointer(position, pressed);
        Frame();
    }

    protected static Canvas EventCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = OverlayCanvas(name, sortingOrder);
        canvas.SceneObject.AddComponent<GraphicRayCaster>();
        return canvas;
    }
}

/// <summary>Writes every pointer event it receives to the journal as "Object.Kind".</summary>
internal sealed class PointerRecorder : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver,
    IPointerUpReceiver, IPointerClickReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver, IScrollReceiver
{
    public List<PointerSnapshot> Events { get; } = new();

    public void OnPointerEnter(PointerEvent pointer) => Note("Enter", pointer);
    public void OnPointerExit(PointerEvent pointer) => Note("Exit", pointer);
    public void OnPointerDown(PointerEvent pointer) => Note("Down", pointer);
    public void OnPointerUp(PointerEvent pointer) => Note("Up", pointer);
    public void OnPointerClick(PointerEvent pointer) => Note("Click", pointer);
    public void OnBeginDrag(PointerEvent pointer) => Note("BeginDrag", pointer);
    public void OnDrag(PointerEvent pointer) => Note("Drag", pointer);
    public void OnEndDrag(PointerEvent pointer) => Note("EndDrag", pointer);
    public void OnDrop(PointerEvent pointer) => Note("Drop", pointer);
    public void OnScroll(PointerEvent pointer) => Note("Scroll", pointer);

    private void Note(string kind, PointerEvent pointer)
    {
        Events.Add(new PointerSnapshot(kind, pointer.Position, pointer.Delta, pointer.PressPosition, pointer.EnteredObject,
            pointer.PressedObject, pointer.DraggedObject, pointer.CurrentRayCast?.SceneObject, pointer.PressRayCast?.SceneObject,
            pointer.PressCamera, pointer.ClickCount));
        Journal.Add($"{SceneObject.Name}.{kind}");
    }
}

/// <summary>A pointer event as it was when it was received (the event object itself lives on).</summary>
internal sealed record PointerSnapshot(
    string Kind, Vector2 Position, Vector2 Delta, Vector2 PressPosition, SceneObject? Entered, SceneObject? Pressed,
    SceneObject? Dragged, SceneObject? Hit, SceneObject? PressHit, Camera? PressCamera, int ClickCount);

internal sealed class ClickRecorder : Behaviour, IPointerClickReceiver
{
    public void OnPointerClick(PointerEvent pointer) => Journal.Add($"{SceneObject.Name}.Click");
}

internal sealed class DragRecorder : Behaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public void OnBeginDrag(PointerEvent pointer) => Journal.Add($"{SceneObject.Name}.BeginDrag {pointer.PointerId}");
    public void OnDrag(PointerEvent pointer) => Journal.Add($"{SceneObject.Name}.Drag {pointer.PointerId} {pointer.Delta.X}");
    public void OnEndDrag(PointerEvent pointer) => Journal.Add($"{SceneObject.Name}.EndDrag {pointer.PointerId}");
}
